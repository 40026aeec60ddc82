using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Coreguard.Engine.Core;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;
using Coreguard.Game.Platform;

namespace Coreguard.Game.Services.Online;

/// <summary>
/// The game-services package with the online leaderboard behind it. Sign-in, achievements and the
/// local best-score table stay with the local package; runs go to the service through the outbox
/// (<see cref="RunOutbox"/>), and the leaderboard screen shows the service's global boards. The
/// player's key pair is made on first use and kept in the store ("svKey", PKCS#8, base64) with the
/// name it registered ("svName") and the service it registered with ("svRegisteredAt").
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    public const string KeyKey = "svKey";
    public const string NameKey = "svName";
    public const string RegisteredKey = "svRegisteredAt";

    private readonly LocalGameServices local;
    private ISettingsStore? store;
    private ILog? log;
    private readonly TimeProvider clock;
    private ECDsa? key;

    /// <param name="clock">Where today's date (for the daily challenge) comes from; the system clock when null.</param>
    public OnlineGameServices(LocalGameServices local, ServicesClient client, TimeProvider? clock = null)
    {
        this.local = local;
        Client = client;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>Today's daily challenge seed (the UTC day).</summary>
    public int TodaySeed() => OnlineProtocol.DailySeed(DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime));

    public ServicesClient Client { get; }

    public LocalGameServices Local => local;

    public RunOutbox? Outbox { get; private set; }

    /// <summary>The behaviour that sends the outbox and reads boards, once attached.</summary>
    public OnlineServicesPump? Pump { get; private set; }

    public OnlineBoardScreen? Screen { get; private set; }

    public bool DebugLog
    {
        get => local.DebugLog;
        set => local.DebugLog = value;
    }

    public bool IsAuthenticated => local.IsAuthenticated;

    /// <summary>The display name runs are sent under.</summary>
    public string PlayerName => store?.GetString(NameKey, "") is { Length: > 0 } n ? n : DefaultName(local.PlayerName);

    public bool Registered => store is not null && store.GetString(RegisteredKey, "") == Client.Address.ToString();

    public void Attach(GameObject host)
    {
        local.Attach(host);
        store = host.World.Store;
        log = host.World.Log;
        Outbox = new RunOutbox(store);
        Pump ??= host.AddComponent<OnlineServicesPump>();
        Pump.Services = this;
        Screen ??= OnlineBoardScreen.Build(host, this);
    }

    public void Initialize(GameServicesConfiguration configuration) => local.Initialize(configuration);

    public void Activate() => local.Activate();

    public void Authenticate(Action<bool> onResult) => local.Authenticate(onResult);

    public void ReportScore(long score, string leaderboardId, string tag, Action<bool> onResult) =>
        local.ReportScore(score, leaderboardId, tag, onResult);

    public void ReportProgress(string achievementId, double progress, Action<bool> onResult) =>
        local.ReportProgress(achievementId, progress, onResult);

    public void ShowLeaderboardUI()
    {
        if (Screen is not null)
        {
            local.Screens?.CloseOpen();
            Screen.Show();
        }
    }

    public void ShowAchievementsUI()
    {
        Screen?.Close();
        local.ShowAchievementsUI();
    }

    public bool CloseOpenUI() => (Screen is not null && Screen.Close()) | local.CloseOpenUI();

    /// <summary>Queues a finished run for the service; it is sent as soon as the service answers.</summary>
    public string? SubmitRun(byte[] replay, long score, int mode)
    {
        if (Outbox is null)
        {
            return null;
        }

        var id = Outbox.Enqueue(replay, score, mode);
        Pump?.SendSoon();
        return id;
    }

    /// <summary>The player's key, made and stored on first use.</summary>
    internal ECDsa Key()
    {
        if (key is not null)
        {
            return key;
        }

        var stored = store?.GetString(KeyKey, "") ?? "";
        if (stored.Length > 0)
        {
            try
            {
                var k = ECDsa.Create();
                k.ImportPkcs8PrivateKey(Convert.FromBase64String(stored), out _);
                if (k.KeySize == 256)
                {
                    return key = k;
                }

                k.Dispose();
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException)
            {
                log?.Warning("Online leaderboard: the stored key is damaged; a new one is made and the name registered again");
            }
        }

        key = OnlineProtocol.NewKey();
        store?.SetString(KeyKey, Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
        store?.SetString(RegisteredKey, "");
        return key;
    }

    internal string RegistrationJson(string name)
    {
        var pub = Key().ExportSubjectPublicKeyInfo();
        var sig = OnlineProtocol.Sign(Key(), OnlineProtocol.RegistrationMessage(name, pub));
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["name"] = name,
            ["publicKey"] = Convert.ToBase64String(pub),
            ["signature"] = Convert.ToBase64String(sig),
        });
    }

    internal void MarkRegistered(string name)
    {
        store?.SetString(NameKey, name);
        store?.SetString(RegisteredKey, Client.Address.ToString());
    }

    internal void ForgetRegistration() => store?.SetString(RegisteredKey, "");

    /// <summary>Another name when the one tried belongs to someone else: the name with a few digits of the key.</summary>
    internal string NextName(string taken)
    {
        var digest = SHA256.HashData(Key().ExportSubjectPublicKeyInfo());
        var suffix = "-" + (BitConverter.ToUInt16(digest) % 10000).ToString("0000", System.Globalization.CultureInfo.InvariantCulture);
        var stem = taken.Length + suffix.Length > OnlineProtocol.NameMaxLength ? taken[..(OnlineProtocol.NameMaxLength - suffix.Length)].TrimEnd(' ', '-', '_', '.') : taken;
        return stem + suffix;
    }

    internal ILog? Log => log;

    /// <summary>A name within the rules made from the profile's name: other characters dropped, cut to length.</summary>
    public static string DefaultName(string profile)
    {
        var sb = new StringBuilder();
        foreach (var c in profile)
        {
            var separator = c is '-' or '_' or '.' or ' ';
            if (sb.Length < OnlineProtocol.NameMaxLength && (char.IsAsciiLetterOrDigit(c) || (separator && sb.Length > 0 && sb[^1] != ' ')))
            {
                sb.Append(c);
            }
        }

        var name = sb.ToString().TrimEnd('-', '_', '.', ' ');
        return OnlineProtocol.IsValidName(name, out _) ? name : "Guardian";
    }

    public void Dispose()
    {
        key?.Dispose();
        Client.Dispose();
    }
}
