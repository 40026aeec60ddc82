using System.Globalization;
using System.Text.Json;
using Coreguard.Engine.Core;

namespace Coreguard.Game.Services.Online;

/// <summary>
/// Moves the outbox to the service a step per frame without ever waiting: a frame looks whether the
/// request in flight has its answer and, when the slot is free and the pause is over, starts the
/// next one (register the player, send the oldest waiting run, ask after a sent run). A request that
/// gets no answer, or a busy answer (429, 5xx), leaves the run waiting and doubles the pause, up to a
/// minute; a refusal is kept with the service's reason. Board reads have a slot of their own, so an
/// open board never waits behind the outbox. Pauses run in unscaled time: a paused game keeps sending.
/// </summary>
public sealed class OnlineServicesPump : Behaviour, IFrameStep
{
    public const float FirstRetrySeconds = 2f;
    public const float MaxRetrySeconds = 60f;
    public const float PollSeconds = 3f;

    private ServiceReply? outboxReply;
    private Kind outboxKind;
    private string outboxRun = "";
    private string tryingName = "";
    private float pause;
    private float retry = FirstRetrySeconds;
    private ServiceReply? boardReply;
    private string boardName = "";
    private string boardAsked = "";

    private enum Kind
    {
        Register,
        Send,
        Poll,
    }

    public OnlineGameServices Services { get; set; } = null!;

    /// <summary>True while no request of the outbox is in flight and none is due.</summary>
    public bool Idle => outboxReply is null;

    /// <summary>The outbox request in flight, for a test that must wait for its answer.</summary>
    public ServiceReply? InFlight => outboxReply ?? boardReply;

    /// <summary>What the last answer (or its absence) told: "" when all went well.</summary>
    public string LastProblem { get; private set; } = "";

    /// <summary>The last board read, or null; <see cref="BoardVersion"/> counts the reads.</summary>
    public JsonElement? Board { get; private set; }

    public int BoardVersion { get; private set; }

    public string BoardProblem { get; private set; } = "";

    /// <summary>Asks for a run's sending now rather than after the current pause.</summary>
    public void SendSoon()
    {
        pause = 0f;
        retry = FirstRetrySeconds;
    }

    /// <summary>Asks the service for a board (public name, e.g. "arcade", "week-arcade", "daily").</summary>
    public void ReadBoard(string board)
    {
        boardName = board;
        if (boardReply is null)
        {
            AskBoard();
        }
    }

    private void AskBoard()
    {
        boardAsked = boardName;
        boardReply = Services.Client.Get("v1/boards/" + boardName + "?top=10&around=2&player=" + Uri.EscapeDataString(Services.PlayerName));
    }

    public void Update()
    {
        if (Services is null || Services.Outbox is null)
        {
            return;
        }

        if (boardReply is { IsDone: true } b)
        {
            boardReply = null;
            if (boardAsked == boardName)
            {
                TakeBoard(b);
            }
            else
            {
                // Another tab was chosen while this answer was on its way: ask for that one instead.
                AskBoard();
            }
        }

        if (outboxReply is not null)
        {
            if (!outboxReply.IsDone)
            {
                return;
            }

            var r = outboxReply;
            outboxReply = null;
            Take(r);
        }

        if (pause > 0f)
        {
            pause -= Time.UnscaledDeltaTime;
            return;
        }

        StartNext();
    }

    private void StartNext()
    {
        var outbox = Services.Outbox!;
        var waiting = outbox.FirstIn(RunOutbox.Waiting);
        var sent = waiting is null ? outbox.FirstIn(RunOutbox.Sent) : null;

        if (waiting is null && sent is null)
        {
            pause = PollSeconds;
            return;
        }

        if (!Services.Registered)
        {
            tryingName = tryingName.Length > 0 ? tryingName : Services.PlayerName;
            outboxKind = Kind.Register;
            outboxReply = Services.Client.PostJson("v1/players", Services.RegistrationJson(tryingName));
            return;
        }

        if (waiting is not null)
        {
            var replay = outbox.Replay(waiting);
            var run = outbox.Get(waiting);
            if (replay is null)
            {
                outbox.SetState(waiting, RunOutbox.RefusedPrefix + "the replay was lost from this computer's store");
                return;
            }

            outboxKind = Kind.Send;
            outboxRun = waiting;
            var name = Services.PlayerName;
            var signature = OnlineProtocol.Sign(Services.Key(), OnlineProtocol.RunMessage(name, waiting, run.Score, replay));
            outboxReply = Services.Client.PostRun(name, waiting, run.Score, signature, replay);
            return;
        }

        outboxKind = Kind.Poll;
        outboxRun = sent!;
        outboxReply = Services.Client.Get("v1/runs/" + Uri.EscapeDataString(Services.PlayerName) + "/" + sent);
        pause = PollSeconds;
    }

    private void Take(ServiceReply r)
    {
        if (r.Status == 0 || r.Status == 429 || r.Status >= 500)
        {
            // Down, slow or busy: everything stays as it is and is tried again after a longer pause.
            LastProblem = r.Status == 0 ? "the service did not answer: " + r.Failure : "the service is busy (" + r.Status.ToString(CultureInfo.InvariantCulture) + ")";
            pause = retry;
            retry = Math.Min(MaxRetrySeconds, retry * 2f);
            return;
        }

        retry = FirstRetrySeconds;
        LastProblem = "";
        var outbox = Services.Outbox!;
        switch (outboxKind)
        {
            case Kind.Register:
                if (r.Status is 200 or 201)
                {
                    Services.MarkRegistered(tryingName);
                    Services.Log?.Info("Online leaderboard: registered as " + tryingName);
                }
                else if (r.Status == 409)
                {
                    tryingName = Services.NextName(tryingName);
                }
                else
                {
                    LastProblem = "registration refused: " + Reason(r);
                    Services.Log?.Warning("Online leaderboard: " + LastProblem);
                    pause = MaxRetrySeconds;
                }

                break;
            case Kind.Send:
                if (r.Status is 200 or 202)
                {
                    outbox.SetState(outboxRun, StateOf(r));
                }
                else if (r.Status == 401 && r.Body.Contains("no player", StringComparison.Ordinal))
                {
                    // The service forgot the player (a new database): register again, then send.
                    Services.ForgetRegistration();
                }
                else
                {
                    outbox.SetState(outboxRun, RunOutbox.RefusedPrefix + Reason(r));
                }

                break;
            case Kind.Poll:
                if (r.Status == 200)
                {
                    outbox.SetState(outboxRun, StateOf(r));
                }
                else if (r.Status == 404)
                {
                    // The service has no such run: send it again (the replay is still kept).
                    outbox.SetState(outboxRun, RunOutbox.Waiting);
                }

                break;
        }
    }

    private void TakeBoard(ServiceReply r)
    {
        if (r.Status != 200)
        {
            BoardProblem = r.Status == 0 ? "The leaderboard service does not answer." : "The leaderboard service refused: " + Reason(r);
            BoardVersion++;
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(r.Body);
            Board = doc.RootElement.Clone();
            BoardProblem = "";
        }
        catch (JsonException)
        {
            BoardProblem = "The leaderboard service sent a board this game cannot read.";
        }

        BoardVersion++;
    }

    /// <summary>The board the last answer shown belongs to.</summary>
    public string BoardName => boardAsked;

    private static string StateOf(ServiceReply r)
    {
        try
        {
            using var doc = JsonDocument.Parse(r.Body);
            var state = doc.RootElement.TryGetProperty("state", out var s) ? s.GetString() : null;
            return state switch
            {
                "accepted" => RunOutbox.Verified,
                "refused" => RunOutbox.RefusedPrefix + (doc.RootElement.TryGetProperty("reason", out var why) ? why.GetString() : "no reason given"),
                _ => RunOutbox.Sent,
            };
        }
        catch (JsonException)
        {
            return RunOutbox.Sent;
        }
    }

    private static string Reason(ServiceReply r)
    {
        try
        {
            using var doc = JsonDocument.Parse(r.Body);
            if (doc.RootElement.TryGetProperty("error", out var e) && e.GetString() is { Length: > 0 } text)
            {
                return text.Length > 200 ? text[..200] : text;
            }
        }
        catch (JsonException)
        {
        }

        return "status " + r.Status.ToString(CultureInfo.InvariantCulture);
    }
}
