using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Coreguard.Game.Services.Online;

/// <summary>
/// One request to the leaderboard service, filled in from the thread pool and read by the frame that
/// polls it: <see cref="IsDone"/> first, then the fields. Status 0 means no answer came at all
/// (service down, slow, or the network gone); <see cref="Failure"/> then says what happened.
/// </summary>
public sealed class ServiceReply
{
    private volatile bool done;

    public bool IsDone => done;

    public int Status { get; private set; }

    public string Body { get; private set; } = "";

    public string Failure { get; private set; } = "";

    /// <summary>The task doing the work, for a test that must know when the answer is in.</summary>
    public Task Work { get; internal set; } = Task.CompletedTask;

    internal void Complete(int status, string body, string failure)
    {
        Status = status;
        Body = body;
        Failure = failure;
        done = true;
    }
}

/// <summary>
/// The game's HTTP client of the leaderboard service. Every call returns at once with a
/// <see cref="ServiceReply"/>; the request itself runs on the thread pool with a time limit, so the
/// network never holds up a frame.
/// </summary>
public sealed class ServicesClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);

    private readonly HttpClient http;

    public ServicesClient(Uri address, TimeSpan? timeout = null)
    {
        Address = address;
        var handler = new SocketsHttpHandler { ConnectTimeout = timeout ?? DefaultTimeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) };
        http = new HttpClient(handler, disposeHandler: true) { BaseAddress = address, Timeout = timeout ?? DefaultTimeout };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Coreguard", "1.0"));
    }

    public Uri Address { get; }

    /// <summary>Checks a configured service address: absolute http or https with a host and no user name.</summary>
    public static bool TryParseAddress(string? text, out Uri? address, out string error)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            error = $"the services address '{text}' is not an absolute web address";
            return false;
        }

        if ((uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            error = $"the services address '{text}' must be http:// or https:// with a host and no user name";
            return false;
        }

        // Paths are relative to the address: keep its last slash.
        address = uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri + "/");
        error = "";
        return true;
    }

    public ServiceReply Get(string path) => Send(() => new HttpRequestMessage(HttpMethod.Get, path));

    public ServiceReply PostJson(string path, string json) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") });

    public ServiceReply PostRun(string player, string submission, long score, byte[] signature, byte[] replay) =>
        Send(() =>
        {
            var m = new HttpRequestMessage(HttpMethod.Post, "v1/runs") { Content = new ByteArrayContent(replay) };
            m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            m.Headers.Add(OnlineProtocol.PlayerHeader, player);
            m.Headers.Add(OnlineProtocol.SubmissionHeader, submission);
            m.Headers.Add(OnlineProtocol.ScoreHeader, score.ToString(CultureInfo.InvariantCulture));
            m.Headers.Add(OnlineProtocol.SignatureHeader, Convert.ToBase64String(signature));
            return m;
        });

    private ServiceReply Send(Func<HttpRequestMessage> make)
    {
        var reply = new ServiceReply();
        reply.Work = Task.Run(async () =>
        {
            try
            {
                using var request = make();
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                reply.Complete((int)response.StatusCode, body.Length > 64 * 1024 ? "" : body, "");
            }
            catch (TaskCanceledException)
            {
                reply.Complete(0, "", "no answer within " + http.Timeout.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the request ends: the caller tries again later.
                reply.Complete(0, "", ex.Message);
            }
        });
        return reply;
    }

    public void Dispose() => http.Dispose();
}
