namespace Coreguard.Game.Platform;

/// <summary>
/// A time source driven by a script, for tests and for runs that must not touch the network.
/// Each <see cref="Fetch"/> takes the next scripted answer: a response (completed at once) or a
/// hang (the request stays in flight until the test completes or the menu cancels it). With the
/// script used up, requests stay in flight.
/// </summary>
public sealed class ScriptedTimeSource : ITimeSource
{
    private readonly Queue<TimeResponse?> script = new();
    private readonly List<TimeRequest> requests = new();

    public ScriptedTimeSource(bool internetReachable = true) => IsInternetReachable = internetReachable;

    /// <summary>No network: the menu never asks.</summary>
    public static ScriptedTimeSource Offline() => new(internetReachable: false);

    public bool IsInternetReachable { get; set; }

    /// <summary>Every request made, in order.</summary>
    public IReadOnlyList<TimeRequest> Requests => requests;

    public int FetchCount => requests.Count;

    /// <summary>The latest request, or null before the first.</summary>
    public TimeRequest? Last => requests.Count > 0 ? requests[^1] : null;

    /// <summary>The next attempt answers 200 with this "date" header (null: no header).</summary>
    public ScriptedTimeSource Answer(string? dateHeader)
    {
        script.Enqueue(TimeResponse.Success(200, dateHeader));
        return this;
    }

    /// <summary>The next attempt fails as given (a status, a refused connection...).</summary>
    public ScriptedTimeSource Fail(string error, int statusCode = 0)
    {
        script.Enqueue(TimeResponse.Failure(error, statusCode));
        return this;
    }

    /// <summary>The next attempt never answers.</summary>
    public ScriptedTimeSource Hang()
    {
        script.Enqueue(null);
        return this;
    }

    public TimeRequest Fetch()
    {
        var request = new TimeRequest();
        requests.Add(request);
        if (script.Count > 0 && script.Dequeue() is { } answer)
        {
            request.Complete(answer);
        }

        return request;
    }
}
