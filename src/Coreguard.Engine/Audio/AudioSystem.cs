using Coreguard.Engine.Core;

namespace Coreguard.Engine.Audio;

/// <summary>The running audio sources and the requests made this frame for the host's device.</summary>
public sealed class AudioSystem
{
    private readonly World world;
    private readonly List<AudioEvent> events = new();

    internal AudioSystem(World world) => this.world = world;

    public Registry<AudioSource> Sources { get; } = new(Slots.Extra);

    /// <summary>Requests made since the host last drained them (dropped each frame when no host listens).</summary>
    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Set by a host with a device; without one, requests are dropped at the end of each frame.</summary>
    public bool HostDrains { get; set; }

    /// <summary>Count of one-shots and plays requested since start (for stats and tests).</summary>
    public int PlayRequests { get; private set; }

    public void ClearEvents() => events.Clear();

    internal void Post(in AudioEvent e)
    {
        if (e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot)
        {
            PlayRequests++;
        }

        events.Add(e);
    }

    internal void Update()
    {
        var dt = world.Time.UnscaledDeltaTime;
        for (int i = 0, n = Sources.Count; i < n; i++)
        {
            Sources[i]?.Advance(dt);
        }
    }

    internal void Compact()
    {
        Sources.Compact();
        if (!HostDrains)
        {
            events.Clear();
        }
    }
}
