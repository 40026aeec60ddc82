using System.Globalization;
using Coreguard.Engine.Storage;

namespace Coreguard.Game.Services.Online;

/// <summary>One run in the outbox.</summary>
public sealed record OutboxRun(string Id, long Score, int Mode, string State);

/// <summary>
/// Runs waiting to reach the leaderboard service, kept in the settings store so a closed game, a
/// dead network or a refusing service loses none of them. Each run has a submission id made when it
/// is queued; the service takes one run per id, so sending it again after a lost answer makes no
/// second run. Keys: "svOutbox" (the ids, oldest first, comma separated), and per id "svRun" + id
/// (the replay, base64; emptied once the service has decided), "svRunScore" + id, "svRunMode" + id,
/// "svRunState" + id: "waiting" (not yet taken by the service), "sent" (taken, being verified),
/// "verified", or "refused: " and the service's reason.
/// </summary>
public sealed class RunOutbox(ISettingsStore store)
{
    // The list as read once from the store and kept up to date by this object, the one writer of
    // these keys while the game runs: the pump looks at it every few seconds without reading or
    // allocating anything.
    private List<string>? ids;
    private readonly Dictionary<string, string> states = new(StringComparer.Ordinal);

    public const string ListKey = "svOutbox";
    public const string ReplayPrefix = "svRun";
    public const string ScorePrefix = "svRunScore";
    public const string ModePrefix = "svRunMode";
    public const string StatePrefix = "svRunState";

    public const string Waiting = "waiting";
    public const string Sent = "sent";
    public const string Verified = "verified";
    public const string RefusedPrefix = "refused: ";

    /// <summary>Decided runs kept in the list for the player to see; older ones are forgotten.</summary>
    public const int KeepDecided = 20;

    public string Enqueue(byte[] replay, long score, int mode)
    {
        var id = Guid.NewGuid().ToString("N");
        store.SetString(ReplayPrefix + id, Convert.ToBase64String(replay));
        store.SetString(ScorePrefix + id, score.ToString(CultureInfo.InvariantCulture));
        store.SetInt(ModePrefix + id, mode);
        store.SetString(StatePrefix + id, Waiting);

        // The id joins the list last: a crash before this line leaves no half-made entry in it.
        var list = Load();
        list.Add(id);
        states[id] = Waiting;
        Trim(list);
        store.SetString(ListKey, string.Join(',', list));
        return id;
    }

    /// <summary>The submission ids, oldest first (a copy).</summary>
    public List<string> Ids() => new(Load());

    /// <summary>The oldest run in <paramref name="state"/>, or null; allocates nothing.</summary>
    public string? FirstIn(string state)
    {
        var list = Load();
        for (var i = 0; i < list.Count; i++)
        {
            if (states.TryGetValue(list[i], out var s) && s == state)
            {
                return list[i];
            }
        }

        return null;
    }

    private List<string> Load()
    {
        if (ids is not null)
        {
            return ids;
        }

        ids = new List<string>();
        foreach (var part in store.GetString(ListKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (OnlineProtocol.IsValidSubmission(part) && !states.ContainsKey(part))
            {
                ids.Add(part);
                states[part] = store.GetString(StatePrefix + part, Waiting);
            }
        }

        return ids;
    }

    public List<OutboxRun> Runs()
    {
        var list = new List<OutboxRun>();
        foreach (var id in Load())
        {
            list.Add(Get(id));
        }

        return list;
    }

    public OutboxRun Get(string id)
    {
        long.TryParse(store.GetString(ScorePrefix + id, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var score);
        Load();
        return new OutboxRun(id, score, store.GetInt(ModePrefix + id, 0), states.TryGetValue(id, out var state) ? state : store.GetString(StatePrefix + id, Waiting));
    }

    /// <summary>The replay bytes, or null when they are gone or damaged.</summary>
    public byte[]? Replay(string id)
    {
        var text = store.GetString(ReplayPrefix + id, "");
        if (text.Length == 0)
        {
            return null;
        }

        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public void SetState(string id, string state)
    {
        Load();
        if (states.TryGetValue(id, out var now) && now == state)
        {
            return;
        }

        states[id] = state;
        store.SetString(StatePrefix + id, state);
        if (IsDecided(state))
        {
            // The service keeps the replay from here on; the store need not.
            store.SetString(ReplayPrefix + id, "");
        }
    }

    public static bool IsDecided(string state) => state == Verified || state.StartsWith(RefusedPrefix, StringComparison.Ordinal);

    private void Trim(List<string> list)
    {
        var decided = 0;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!IsDecided(states.TryGetValue(list[i], out var s) ? s : Waiting))
            {
                continue;
            }

            if (++decided > KeepDecided)
            {
                states.Remove(list[i]);
                list.RemoveAt(i);
            }
        }
    }
}
