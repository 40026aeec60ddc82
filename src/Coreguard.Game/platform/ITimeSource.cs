using Coreguard.Engine.Core;

namespace Coreguard.Game.Platform;

/// <summary>
/// Where the daily reward learns the date: one HTTP GET whose "date" response header is the
/// internet time. A request runs off the main thread; the menu's routine waits on it as an
/// asynchronous operation and reads <see cref="TimeRequest.Response"/> once it is done, so the
/// frame loop never waits on the network.
/// </summary>
public interface ITimeSource
{
    /// <summary>Whether any network route is up; with none the menu makes no attempt at all.</summary>
    bool IsInternetReachable { get; }

    /// <summary>Starts one attempt. Never throws: a failure comes back as a failed response.</summary>
    TimeRequest Fetch();
}

/// <summary>What one attempt brought back.</summary>
public readonly record struct TimeResponse(bool Succeeded, int StatusCode, string? DateHeader, string? Error)
{
    public static TimeResponse Success(int statusCode, string? dateHeader) => new(true, statusCode, dateHeader, null);

    public static TimeResponse Failure(string error, int statusCode = 0) => new(false, statusCode, null, error);
}

/// <summary>
/// One attempt in flight. It is completed once, from whichever thread finishes the request; the
/// main thread polls <see cref="IsDone"/> (the engine's routines do so each frame).
/// </summary>
public sealed class TimeRequest : IAsyncOperation
{
    private readonly Action? onCancel;
    private TimeResponse response;
    private volatile bool done;
    private int completed;
    private int cancelled;

    public TimeRequest(Action? onCancel = null) => this.onCancel = onCancel;

    public bool IsDone => done;

    /// <summary>The outcome; a failed response with the error "not finished" until <see cref="IsDone"/>.</summary>
    public TimeResponse Response => done ? response : TimeResponse.Failure("not finished");

    public bool IsCancelled => Volatile.Read(ref cancelled) != 0;

    /// <summary>Sets the outcome; only the first call counts. Returns whether this call did.</summary>
    public bool Complete(in TimeResponse result)
    {
        if (Interlocked.Exchange(ref completed, 1) != 0)
        {
            return false;
        }

        response = result;
        done = true; // volatile write after the response: a reader that sees done sees the response
        return true;
    }

    /// <summary>Gives the attempt up: it completes as a failure and the transport is told to stop.</summary>
    public void Cancel()
    {
        if (Interlocked.Exchange(ref cancelled, 1) != 0)
        {
            return;
        }

        Complete(TimeResponse.Failure("cancelled"));
        try
        {
            onCancel?.Invoke();
        }
        catch (ObjectDisposedException)
        {
            // The transport had already finished and cleaned up; nothing is left to stop.
        }
    }
}
