/*
 * Checks where a client's server address comes from: JSON documents in a content folder's config
 * directory, or a host:port argument. xUnit builds a new instance for each data row, so every case
 * gets its own temporary folder, which Dispose deletes.
 */
using Brekko.Game.match;

namespace Brekko.Game.Tests.match;

public sealed class ConnectionSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brekko-connection-" + Guid.NewGuid().ToString("N")[..8]);

    public ConnectionSettingsTests() => Directory.CreateDirectory(Path.Combine(folder, "config"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(folder, "config", name), text);

    [Theory]
    [InlineData("""{"host":"10.0.0.7","port":4000}""", """{"port":5000}""", "10.0.0.7", 4000)]
    [InlineData("""{"host":"10.0.0.7"}""", """{"port":5000}""", "10.0.0.7", 5000)]
    [InlineData("""{"host":"","port":70000}""", """{"port":5000}""", "127.0.0.1", 5000)]
    [InlineData("not json", """{"port":5000}""", "127.0.0.1", 5000)]
    [InlineData(null, null, "127.0.0.1", 27300)]
    public void DefaultsComeFromTheConnectionDocumentElseTheServersPort(string? connection, string? server, string host, int port)
    {
        if (connection != null) Write("connection.json", connection);
        if (server != null) Write("server.json", server);
        Assert.Equal((host, port), ConnectionSettings.ReadDefaults(folder));
    }

    [Fact]
    public void TheShippedContentPointsAtTheLocalServer()
    {
        var (host, port) = ConnectionSettings.ReadDefaults(Brekko.Engine.Core.Resources.ContentRoot);
        Assert.Equal("127.0.0.1", host);
        // Compared with the port the server itself loads from the same content, so changing only
        // one of the two documents fails here.
        Assert.Equal(Brekko.Net.Server.ServerContent.LoadListenAddress(Brekko.Engine.Core.Resources.ContentRoot, 0).Port, port);
    }

    [Theory]
    [InlineData("example.org:1234", "example.org", 1234)]
    [InlineData("[::1]:27301", "::1", 27301)]
    [InlineData("host", null, 0)]
    [InlineData(":80", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:x", null, 0)]
    [InlineData("", null, 0)]
    public void AServerArgumentIsHostColonPort(string text, string? host, int port)
    {
        // Known values go in first, because a refused text such as "host:0" must return false and
        // leave both untouched.
        ConnectionSettings.Host = "before";
        ConnectionSettings.Port = 1;
        Assert.Equal(host != null, ConnectionSettings.TryApply(text));
        Assert.Equal(host ?? "before", ConnectionSettings.Host);
        Assert.Equal(host != null ? port : 1, ConnectionSettings.Port);
    }
}
