using Brekko.Game.match;

namespace Brekko.Game.Tests.match;

/// <summary>The scheme the game reaches its services with: device secrets travel in the clear only to this machine,
/// unless the settings allow it for a LAN without a certificate.</summary>
public sealed class ServicesAddressTests : IDisposable
{
    private readonly string host = ConnectionSettings.Host;

    public void Dispose()
    {
        ConnectionSettings.Host = host;
        ServicesAddress.Reset();
    }

    [Theory]
    [InlineData("127.0.0.1", false, "http://127.0.0.1:27301/")]
    [InlineData("localhost", false, "http://localhost:27301/")]
    [InlineData("::1", false, "http://[::1]:27301/")]
    [InlineData("192.168.1.20", false, "https://192.168.1.20:27301/")]
    [InlineData("play.example.net", false, "https://play.example.net:27301/")]
    [InlineData("192.168.1.20", true, "http://192.168.1.20:27301/")]
    public void OnlyLoopbackOrAnAllowedLanIsPlainHttp(string server, bool allowPlainHttp, string expected)
    {
        ServicesAddress.Reset();
        ServicesAddress.HttpPort = 27301;
        ServicesAddress.AllowPlainHttp = allowPlainHttp;
        ConnectionSettings.Host = server;
        Assert.Equal(expected, ServicesAddress.BaseUrl);
    }

    [Fact]
    public void TheShippedSettingsKeepPlainHttpOff()
    {
        ServicesAddress.Reset();
        Assert.False(ServicesAddress.AllowPlainHttp);
        Assert.Null(ServicesAddress.TrustedCertificateFile);
    }
}
