/*
 * Serves canned HTTP answers to tests from a background loop that the constructor starts. The loop
 * hands each connection to its own task, which reads one request, looks its path up in the
 * caller's table, and either writes the answer or waits. One cancellation source, cancelled by
 * Dispose, ends both the loop and the connections still being held.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brekko.Engine.Tests.Services;

/// <summary>A tiny HTTP/1.1 server on loopback answering each path from a table; a path without an
/// answer is held open without a reply (for timeouts).</summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Answer(int Status, string ContentType, byte[] Body);

    /// <summary>
    /// Port 0 makes the system pick a free port, so servers running side by side do not collide;
    /// Url reads the real number once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Answer> answers;
    private readonly CancellationTokenSource stop = new();

    public LocalHttpServer(Dictionary<string, Answer> answers)
    {
        this.answers = answers;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync(stop.Token) ?? "";
            // Skips the headers up to the blank line; a null line at the end of the stream stops
            // the loop as well.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
            // "GET /a?b=1 HTTP/1.1" gives "/a?b=1", so a query string is part of the table key.
            var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
            if (!answers.TryGetValue(path, out var answer))
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            var head = $"HTTP/1.1 {answer.Status} Status\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(answer.Body, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }
}
