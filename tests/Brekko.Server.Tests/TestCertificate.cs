using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Brekko.Server.Tests;

/// <summary>A self-signed server certificate for 127.0.0.1 and localhost, made fresh by each test that needs one:
/// no private key is ever kept in the repository.</summary>
public static class TestCertificate
{
    /// <summary>Writes the certificate with its key as a password-protected PKCS#12 file in the folder.</summary>
    public static (string File, string Password, X509Certificate2 PublicCertificate) Write(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=brekko test server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var file = Path.Combine(folder, "server.pfx");
        File.WriteAllBytes(file, certificate.Export(X509ContentType.Pkcs12, password));
        return (file, password, X509CertificateLoader.LoadCertificate(certificate.Export(X509ContentType.Cert)));
    }
}
