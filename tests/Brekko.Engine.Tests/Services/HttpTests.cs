/*
 * Checks HTTP requests against a local server with canned replies, so no outside network is
 * needed. A request finishes in the background, but its callback runs only when MainThread.Drain
 * is called, so the tests pump that queue as a frame loop would. Failures are expected as
 * HttpResult values and not as exceptions.
 */
using System.Text;
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

/// <summary>
/// The drain queue, the hold task and the size limit are static, so tests that touch them share one
/// collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class HttpTests : IDisposable
{
    /// <summary>
    /// Holds each byte value once, so any text conversion on the way would show. Its 256 bytes also
    /// exceed the limit of 100 set in the size test.
    /// </summary>
    private static readonly byte[] Image = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The legacy page is encoded as windows-1251, so it reads correctly only if the charset in the
    /// content type is honoured.
    /// </summary>
    private readonly LocalHttpServer server = new(new()
    {
        ["/text"] = new(200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("Привет, цыплята")),
        ["/legacy"] = new(200, "text/html; charset=windows-1251", CodePagesEncodingProvider.Instance.GetEncoding(1251)!.GetBytes("Курица")),
        ["/image"] = new(200, "image/png", Image),
        ["/missing"] = new(404, "text/plain", Encoding.UTF8.GetBytes("no such page")),
    });

    public void Dispose() => server.Dispose();

    /// <summary>Drains frame by frame until the completion arrives, recording the thread it ran on.</summary>
    private static (HttpResult Result, int Thread) GetAndWait(string? url, TimeSpan? timeout = null)
    {
        // Clears callbacks left in the queue, so that only this request's completion is awaited.
        MainThread.Drain();
        HttpResult? result = null;
        var thread = -1;
        void Done(HttpResult r) { result = r; thread = Environment.CurrentManagedThreadId; }
        if (timeout is { } t) Http.Get(url!, Done, t);
        else Http.Get(url!, Done);
        // Even a rejected address must not call back from inside Get; the result waits for a
        // drain.
        Assert.Null(result);

        // Guards a hung request only; no assertion depends on how long it took.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (result == null && DateTime.UtcNow < deadline)
        {
            MainThread.Drain();
            if (result == null) Thread.Sleep(2);
        }
        Assert.NotNull(result);
        return (result, thread);
    }

    [Fact]
    public void TextAndBytesArriveOnTheDrainingThread()
    {
        var (text, thread) = GetAndWait(server.Url("/text"));
        Assert.True(text.IsSuccess, text.Error);
        Assert.Equal(200, text.StatusCode);
        Assert.Equal("Привет, цыплята", text.Text);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);

        var (image, _) = GetAndWait(server.Url("/image"));
        Assert.Equal(Image, image.Bytes);
        Assert.Equal("image/png", image.ContentType);

        Assert.Equal("Курица", GetAndWait(server.Url("/legacy")).Result.Text);
    }

    // The program starts the services it embeds behind its window: a request of the first frames waits for them
    // instead of failing against a port nobody listens on yet, and the frame loop goes on meanwhile.
    [Fact]
    public void ARequestMadeWhileTheServicesStartWaitsForThemAndThenGoes()
    {
        var started = new TaskCompletionSource();
        // Requests are held until this task completes.
        Http.HoldUntil(started.Task);
        // The hold is static, so it must be lifted even when an assertion fails, or later requests
        // would wait too.
        try
        {
            MainThread.Drain();
            HttpResult? result = null;
            Http.Get(server.Url("/text"), r => result = r);
            // Fifty drains with 2 ms pauses give the local server at least about 100 ms, ample
            // time for an unheld request to finish and be noticed.
            for (var i = 0; i < 50; i++)
            {
                MainThread.Drain();
                Thread.Sleep(2);
            }
            Assert.Null(result);

            started.SetResult();
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (result == null && DateTime.UtcNow < deadline)
            {
                MainThread.Drain();
                Thread.Sleep(2);
            }
            Assert.NotNull(result);
            Assert.True(result.IsSuccess, result.Error);
            Assert.Equal("Привет, цыплята", result.Text);
        }
        finally { Http.HoldUntil(Task.CompletedTask); }
    }

    [Fact]
    public void AnErrorStatusIsAFailureThatKeepsTheBody()
    {
        var (r, _) = GetAndWait(server.Url("/missing"));
        Assert.False(r.IsSuccess);
        Assert.Equal(404, r.StatusCode);
        Assert.Contains("404", r.Error);
        Assert.Equal("no such page", r.Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void OnlyHttpAndHttpsAreFetched(string? url)
    {
        // Null, empty, relative and other-scheme addresses end as ordinary failures, with status 0
        // because no response exists.
        var (r, _) = GetAndWait(url);
        Assert.False(r.IsSuccess);
        Assert.Equal(0, r.StatusCode);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void FailuresOfTheConnectionBecomeResults()
    {
        var timedOut = GetAndWait(server.Url("/never-answers"), TimeSpan.FromMilliseconds(200)).Result;
        Assert.Equal("timed out", timedOut.Error);

        // Starting and disposing a server yields a port that was just free, so the connection is
        // refused.
        var closedPort = new LocalHttpServer(new());
        var url = closedPort.Url("/x");
        closedPort.Dispose();
        var refused = GetAndWait(url).Result;
        Assert.False(refused.IsSuccess);
        Assert.StartsWith("request failed", refused.Error);

        // The limit is static, so it is saved and put back in the finally block.
        var saved = Http.MaxBytes;
        Http.MaxBytes = 100;
        try { Assert.Equal("body too large", GetAndWait(server.Url("/image")).Result.Error); }
        finally { Http.MaxBytes = saved; }
    }
}
