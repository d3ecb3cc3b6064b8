/*
 * Turns a method, address and optional body into one ServiceResponse handed to onDone. Send copies
 * the settings and starts a task; SendNow checks the address and runs the exchange under one time
 * limit, ReadLimited caps the body and Parse makes it a JSON element. Failures become status 0
 * with a reason in Error, while an HTTP error status keeps its number and leaves Error null.
 * Client consults Trusted during the TLS handshake, so a self-signed server's certificate has to
 * be added before the first request to it.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Platform;

/// <summary>
/// JSON requests to our own services. They run on the thread pool and their answers are posted to the main
/// thread. Nothing throws at a caller; an answer larger than <see cref="MaxAnswerBytes"/> counts as no answer.
/// </summary>
public static class ServiceHttp
{
    /// <summary>
    /// The client's own timeout is off because SendNow's token limits each request, body included;
    /// the client's would stop counting once the headers arrive.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, errors) => errors == SslPolicyErrors.None || IsTrusted(certificate) },
    }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Keyed by SHA-256 hash in hex; concurrent because handshakes read it on other threads while
    /// TrustCertificate may be adding.
    /// </summary>
    private static readonly ConcurrentDictionary<string, bool> Trusted = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Trusts one server certificate beyond the system's authorities (a LAN server's own, self-signed one): a
    /// server presenting exactly this certificate is accepted whatever its chain; any other must validate as usual.
    /// </summary>
    public static void TrustCertificate(X509Certificate2 certificate) => Trusted[certificate.GetCertHashString(HashAlgorithmName.SHA256)] = true;

    private static bool IsTrusted(X509Certificate? certificate) =>
        certificate != null && Trusted.ContainsKey(certificate.GetCertHashString(HashAlgorithmName.SHA256));

    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public static int MaxAnswerBytes { get; set; } = 1024 * 1024;

    /// <summary>Sends a request; <paramref name="authorization"/> and <paramref name="body"/> may be null.</summary>
    public static void Send(HttpMethod method, string url, string? authorization, object? body, Action<ServiceResponse> onDone)
    {
        // Copied before the task starts, so changing the settings later leaves this request as it
        // was.
        var timeout = Timeout;
        var limit = MaxAnswerBytes;
        _ = Task.Run(async () =>
        {
            ServiceResponse response;
            try
            {
                // This wait ends before SendNow starts its timer, so it does not use up the
                // request's time.
                await Http.Held().ConfigureAwait(false);
                response = await SendNow(method, url, authorization, body, timeout, limit).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Catches what SendNow lets through, such as a body that cannot be serialized, so
                // that onDone is still posted.
                response = new ServiceResponse(0, null, e.GetType().Name);
            }
            MainThread.Post(() => onDone(response));
        });
    }

    private static async Task<ServiceResponse> SendNow(HttpMethod method, string url, string? authorization, object? body,
        TimeSpan timeout, int limit)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new ServiceResponse(0, null, "not an http address");
        using var cts = new CancellationTokenSource(timeout);
        using var request = new HttpRequestMessage(method, uri);
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (body != null)
            request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        try
        {
            // Returning at the headers leaves the body unread, which lets ReadLimited stop an
            // oversized one midway.
            using var answer = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var bytes = await ReadLimited(answer.Content, limit, cts.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                Log.Warning("game services: an answer over the size limit was dropped");
                return new ServiceResponse(0, null, "answer too large");
            }
            // Any status lands here: a 404 keeps its JSON body, and an empty 204 gets a null Body,
            // so its IsSuccess is false.
            return new ServiceResponse((int)answer.StatusCode, Parse(bytes), null);
        }
        catch (OperationCanceledException)
        {
            // Only the timer cancels this token, so cancellation means time ran out.
            return new ServiceResponse(0, null, "timed out");
        }
        catch (HttpRequestException e)
        {
            return new ServiceResponse(0, null, e.HttpRequestError.ToString());
        }
    }

    private static JsonElement? Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            // The clone outlives the document, which is disposed on return; an array or bare value
            // gives null without a warning.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            Log.Warning("game services: an answer that is not JSON was dropped");
            return null;
        }
    }

    private static async Task<byte[]?> ReadLimited(HttpContent content, int limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never passes the limit: with a limit of 100
            // and 90 held, 10 more fit but 11 give null.
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
