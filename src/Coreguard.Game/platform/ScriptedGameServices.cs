using Coreguard.Engine.Core;

namespace Coreguard.Game.Platform;

/// <summary>How the scripted package answers a request.</summary>
public enum ScriptedAnswer
{
    /// <summary>Answers at once with success.</summary>
    Accept,

    /// <summary>Answers at once with failure (the service refused the request).</summary>
    Refuse,

    /// <summary>Keeps the answer back until <see cref="ScriptedGameServices.AnswerPending"/>.</summary>
    Hold,
}

/// <summary>
/// A game-services package for tests: signed in or not as told, answers requests with success,
/// refusal or later, and remembers every call, so a test can see what the game asked of it.
/// </summary>
public sealed class ScriptedGameServices : IGameServices
{
    private readonly List<Action<bool>> pending = new();

    /// <summary>Whether sign-in succeeds.</summary>
    public bool AllowSignIn { get; set; } = true;

    /// <summary>How score and achievement requests are answered.</summary>
    public ScriptedAnswer Answer { get; set; } = ScriptedAnswer.Accept;

    /// <summary>When set, <see cref="Initialize"/> throws this (a package that fails to start).</summary>
    public Exception? FailOnInitialize { get; set; }

    public bool IsAuthenticated { get; set; }

    public bool DebugLog { get; set; }

    public bool Initialized { get; private set; }

    public bool Active { get; private set; }

    public int SignInRequests { get; private set; }

    /// <summary>Achievement ids reported, in order.</summary>
    public List<string> ProgressReports { get; } = new();

    /// <summary>Scores reported with their tags, in order.</summary>
    public List<(long Score, string Board, string Tag)> ScoreReports { get; } = new();

    public int LeaderboardShown { get; private set; }

    public int AchievementsShown { get; private set; }

    public GameObject? Host { get; private set; }

    public int PendingCount => pending.Count;

    public void Attach(GameObject host) => Host = host;

    public void Initialize(GameServicesConfiguration configuration)
    {
        if (FailOnInitialize is not null)
        {
            throw FailOnInitialize;
        }

        Initialized = true;
    }

    public void Activate() => Active = true;

    public void Authenticate(Action<bool> onResult)
    {
        SignInRequests++;
        IsAuthenticated = AllowSignIn;
        onResult(AllowSignIn);
    }

    public void ReportScore(long score, string leaderboardId, string tag, Action<bool> onResult)
    {
        ScoreReports.Add((score, leaderboardId, tag));
        Respond(onResult);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> onResult)
    {
        ProgressReports.Add(achievementId);
        Respond(onResult);
    }

    public void ShowLeaderboardUI() => LeaderboardShown++;

    public void ShowAchievementsUI() => AchievementsShown++;

    public bool CloseOpenUI() => false;

    /// <summary>Gives every held request its answer, oldest first.</summary>
    public void AnswerPending(bool success)
    {
        var answers = pending.ToArray();
        pending.Clear();
        foreach (var answer in answers)
        {
            answer(success);
        }
    }

    private void Respond(Action<bool> onResult)
    {
        switch (Answer)
        {
            case ScriptedAnswer.Accept:
                onResult(true);
                break;
            case ScriptedAnswer.Refuse:
                onResult(false);
                break;
            default:
                pending.Add(onResult);
                break;
        }
    }
}
