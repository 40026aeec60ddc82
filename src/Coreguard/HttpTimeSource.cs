using System.Globalization;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using Coreguard.Game.Platform;

namespace Coreguard;

/// <summary>
/// The desktop time source: an HTTP GET to a configured http or https address, reading only the
/// response headers (the body is never read), with a timeout per attempt. Redirects are followed a
/// few hops; the final answer must be a 2xx status. Each attempt runs on the thread pool.
/// </summary>
public sealed class HttpTimeSource : ITimeSource, IDisposable
{
    /// <summary>
    /// Used when the configuration names no address: a small, always-on page of a very widely used
    /// host that answers with an empty body and a "date" header. Any web server's header will do.
    /// </summary>
    public const string DefaultAddress = "https://www.google.com/generate_204";

    public const int MaxRedirects = 5;

    public static readonly TimeSpan DefaultAttemptTimeout = TimeSpan.FromSeconds(4);

    public static readonly TimeSpan MinAttemptTimeout = TimeSpan.FromMilliseconds(100);

    public static readonly TimeSpan MaxAttemptTimeout = TimeSpan.FromSeconds(60);

    private readonly HttpClient client;
    private readonly Func<bool> reachability;
    private bool disposed;

    /// <param name="address">An absolute http or https address (check it with <see cref="TryParseAddress"/>).</param>
    /// <param name="attemptTimeout">Wall-clock limit of one attempt; clamped to 0.1 s .. 60 s.</param>
    /// <param name="reachability">Whether a network route is up; the machine's interfaces by default.</param>
    public HttpTimeSource(Uri address, TimeSpan? attemptTimeout = null, Func<bool>? reachability = null)
    {
        if (!IsAcceptable(address, out var error))
        {
            throw new ArgumentException(error, nameof(address));
        }

        Address = address;
        var timeout = attemptTimeout ?? DefaultAttemptTimeout;
        AttemptTimeout = timeout < MinAttemptTimeout ? MinAttemptTimeout : timeout > MaxAttemptTimeout ? MaxAttemptTimeout : timeout;
        this.reachability = reachability ?? AnyNetworkUp;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            ConnectTimeout = AttemptTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Coreguard", "1.0"));
    }

    public HttpTimeSource()
        : this(new Uri(DefaultAddress))
    {
    }

    public Uri Address { get; }

    public TimeSpan AttemptTimeout { get; }

    public bool IsInternetReachable
    {
        get
        {
            // A time server on this machine needs no network route.
            if (Address.IsLoopback)
            {
                return true;
            }

            try
            {
                return reachability();
            }
            catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
            {
                return true; // cannot tell: try, and let the attempt fail on its own
            }
        }
    }

    /// <summary>
    /// Checks a configured address: it must be absolute, http or https, name a host and carry no
    /// user name or password. <paramref name="error"/> says what is wrong in one line.
    /// </summary>
    public static bool TryParseAddress(string? text, out Uri? address, out string error)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the time-source address is empty";
            return false;
        }

        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            error = $"the time-source address '{text}' is not an absolute web address";
            return false;
        }

        if (!IsAcceptable(uri, out error))
        {
            return false;
        }

        address = uri;
        return true;
    }

    public TimeRequest Fetch()
    {
        if (disposed)
        {
            var closed = new TimeRequest();
            closed.Complete(TimeResponse.Failure("the time source is closed"));
            return closed;
        }

        var cts = new CancellationTokenSource();
        var request = new TimeRequest(cts.Cancel);

        // Off the main thread from the first instruction: even setting up a connection never
        // costs the frame anything.
        _ = Task.Run(() => RunAsync(request, cts));
        return request;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        client.Dispose();
    }

    private async Task RunAsync(TimeRequest request, CancellationTokenSource cts)
    {
        try
        {
            cts.CancelAfter(AttemptTimeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, Address);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.Complete(TimeResponse.Failure("HTTP status " + status.ToString(CultureInfo.InvariantCulture), status));
                return;
            }

            request.Complete(TimeResponse.Success(status, RawDate(response)));
        }
        catch (OperationCanceledException)
        {
            request.Complete(TimeResponse.Failure(request.IsCancelled
                ? "cancelled"
                : "no answer within " + AttemptTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s"));
        }
        catch (HttpRequestException ex)
        {
            request.Complete(TimeResponse.Failure(ex.Message));
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the attempt ends as a failure: the menu is never left waiting.
            request.Complete(TimeResponse.Failure(ex.GetType().Name + ": " + ex.Message));
        }
        finally
        {
            cts.Dispose();
        }
    }

    // The header exactly as the server sent it: the menu parses it itself, strictly.
    private static string? RawDate(HttpResponseMessage response)
    {
        if (!response.Headers.NonValidated.TryGetValues("Date", out var values))
        {
            return null;
        }

        foreach (var v in values)
        {
            return v;
        }

        return null;
    }

    private static bool IsAcceptable(Uri? uri, out string error)
    {
        if (uri is null || !uri.IsAbsoluteUri)
        {
            error = "the time-source address must be an absolute web address";
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = $"the time-source address '{uri}' must start with http:// or https://";
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            error = $"the time-source address '{uri}' names no host";
            return false;
        }

        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            error = "the time-source address must not carry a user name or password";
            return false;
        }

        error = "";
        return true;
    }

    private static bool AnyNetworkUp() => NetworkInterface.GetIsNetworkAvailable();
}
