using System.Globalization;
using Coreguard.Game.Platform;

namespace Coreguard;

/// <summary>
/// The internet time as the screenshot tour serves it: no network, a fixed answer, and the power
/// to hold a request in flight so the menu's loading panel stays up long enough to be pictured.
/// </summary>
public sealed class TourTimeSource : ITimeSource
{
    private readonly string dateHeader;
    private TimeRequest? held;

    public TourTimeSource(DateTime nowUtc) =>
        dateHeader = DateTime.SpecifyKind(nowUtc, DateTimeKind.Utc).ToString("r", CultureInfo.InvariantCulture);

    /// <summary>While true, requests stay in flight until <see cref="Release"/>.</summary>
    public bool Holding { get; private set; } = true;

    public bool IsInternetReachable => true;

    /// <summary>A request waits unanswered.</summary>
    public bool HasHeldRequest => held is { IsDone: false };

    public TimeRequest Fetch()
    {
        var request = new TimeRequest();
        if (Holding)
        {
            held = request;
        }
        else
        {
            request.Complete(TimeResponse.Success(200, dateHeader));
        }

        return request;
    }

    /// <summary>Stops holding and answers the request that waits, if any.</summary>
    public void Release()
    {
        Holding = false;
        held?.Complete(TimeResponse.Success(200, dateHeader));
        held = null;
    }
}
