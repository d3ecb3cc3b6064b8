using System.Net;

namespace Brekko.Engine.Services;

/// <summary>
/// HTTP GET of text and bytes. The request runs on the thread pool; the completion is posted to
/// <see cref="MainThread"/> and so runs inside the frame loop. Only absolute http and https URLs are
/// fetched. Nothing throws: every failure (bad URL, network, timeout, error status, oversized body)
/// arrives as a result with an error text.
/// </summary>
public static class Http
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request carries its own timeout.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Time a request may take, from start to the last byte of the body.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest body accepted; larger ones fail rather than fill memory.</summary>
    public static long MaxBytes { get; set; } = 64L * 1024 * 1024;

    private static Task holding = Task.CompletedTask;
    private static readonly TimeSpan LongestHold = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Holds requests back until <paramref name="ready"/> completes (at most 15 s): the program starts the services it
    /// embeds behind its window, and a request the first frames make must find them listening, not fail. Requests
    /// wait on the thread pool; the frame loop never does. Every request waits, to whatever address, as the program
    /// cannot tell from a URL which of them the embedded services answer.
    /// </summary>
    public static void HoldUntil(Task ready) => holding = ready;

    /// <summary>Waits for what <see cref="HoldUntil"/> named, off the main thread; what it ends with does not matter.</summary>
    public static async Task Held()
    {
        var hold = holding;
        if (hold.IsCompleted) return;
        try { await hold.WaitAsync(LongestHold).ConfigureAwait(false); }
        catch (Exception) { } // a start that failed or took too long: the request goes and fails, or finds another server
    }

    /// <summary>Fetches the URL and hands the result to <paramref name="onDone"/> on the main thread.</summary>
    public static void Get(string url, Action<HttpResult> onDone) => Get(url, onDone, Timeout);

    /// <summary>Fetches the URL with its own timeout and hands the result to <paramref name="onDone"/> on the main thread.</summary>
    public static void Get(string url, Action<HttpResult> onDone, TimeSpan timeout)
    {
        if (onDone == null)
        {
            Log.Warning("http: get without a completion refused");
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("http: only absolute http and https URLs are fetched");
            // Still delivered through the queue: callers can rely on the completion never running inside Get.
            var refused = HttpResult.Failed(url ?? "", "only absolute http and https URLs are fetched");
            MainThread.Post(() => onDone(refused));
            return;
        }
        var limit = MaxBytes;
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                await Held().ConfigureAwait(false);
                result = await Fetch(uri, timeout, limit).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever goes wrong, the caller still hears back.
                result = HttpResult.Failed(uri.OriginalString, $"request failed: {e.Message}");
            }
            MainThread.Post(() => onDone(result));
        });
    }

    private static async Task<HttpResult> Fetch(Uri uri, TimeSpan timeout, long limit)
    {
        var url = uri.OriginalString;
        using var cts = new CancellationTokenSource(timeout > TimeSpan.Zero ? timeout : Timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > limit) return HttpResult.Failed(url, "body too large", status);
            var body = await ReadLimited(response.Content, limit, cts.Token).ConfigureAwait(false);
            if (body == null) return HttpResult.Failed(url, "body too large", status);
            var contentType = response.Content.Headers.ContentType?.ToString();
            var error = response.IsSuccessStatusCode ? null : $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            return new HttpResult(url, status, body, contentType, error);
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failed(url, "timed out");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return HttpResult.Failed(url, $"request failed: {e.Message}");
        }
    }

    private static async Task<byte[]?> ReadLimited(HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
