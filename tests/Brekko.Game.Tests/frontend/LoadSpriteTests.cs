/*
 * Runs GeneralUtils.LoadSprite against a small HTTP server on loopback. The constructor starts the
 * listener and a background task that answers requests; Load runs the routine on a spawned
 * component and collects what the callback receives. TearDown closes the listener, which also ends
 * the task.
 */
using System.Net;
using System.Net.Sockets;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>Picture downloads: one call back each, with the decoded picture or with none.</summary>
public sealed class LoadSpriteTests : FrontendTestBase
{
    private readonly HttpListener listener = new();
    private readonly string root;

    public LoadSpriteTests()
    {
        // Port 0 lets the system pick a free port. The probe must let go of it before the listener
        // can take it over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        root = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(root);
        listener.Start();
        var picture = File.ReadAllBytes(Path.Combine(Resources.ContentRoot, "resources", "UI", "Maps", "Farmyard.png"));
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                // Closing the listener makes the pending wait throw, and that is how the loop
                // ends.
                try { c = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                var (status, body) = c.Request.Url!.AbsolutePath switch
                {
                    "/map.png" => (200, picture),
                    "/text" => (200, "not a picture"u8.ToArray()),
                    _ => (404, Array.Empty<byte>()),
                };
                c.Response.StatusCode = status;
                await c.Response.OutputStream.WriteAsync(body);
                c.Response.Close();
            }
        });
    }

    protected override void TearDown()
    {
        listener.Stop();
        listener.Close();
    }

    private List<Texture?> Load(string address)
    {
        var got = new List<Texture?>();
        var host = Spawn<Loader>("Loader");
        host.StartRoutine(GeneralUtils.LoadSprite(address, t => got.Add(t)));
        // If no callback comes within ten seconds the list stays empty, and the callers'
        // Assert.Single fails.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (got.Count == 0 && DateTime.UtcNow < deadline)
        {
            Frames(1);
            Thread.Sleep(2);
        }
        // Further frames, so that a second callback would be caught as well.
        Frames(5);
        return got;
    }

    [Fact]
    public void APictureComesBackDecodedOnce()
    {
        var got = Load(root + "map.png");
        var texture = Assert.Single(got);
        Assert.Equal((320, 180), (texture!.Width, texture.Height));
    }

    /// <summary>
    /// The text arrives with status 200 and fails only at decoding, so no request error is logged;
    /// the 404 and the refused connection do log one.
    /// </summary>
    [Theory]
    [InlineData("text", false)]
    [InlineData("missing", true)]
    [InlineData("unreachable", true)]
    public void AFailureCallsBackOnceWithNoPicture(string what, bool requestError)
    {
        var address = what == "unreachable" ? "http://127.0.0.1:1/none.png" : root + what;
        Assert.Null(Assert.Single(Load(address)));
        Assert.Equal(requestError, Logged(LogLevel.Error, "error request [" + address));
    }

    private sealed class Loader : Behaviour { }
}
