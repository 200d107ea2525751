using System.Net;
using System.Security.Cryptography.X509Certificates;
using Darvok.Backend.Settings;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Darvok.Backend.Hosting;

/// <summary>
/// Binds Kestrel to the configured address: HTTPS with the configured certificate, or plain HTTP
/// on a loopback address only. A non-loopback address without a certificate is refused at start,
/// because the session token travels in a header.
/// </summary>
public static class EndpointBinding
{
    public static void Apply(KestrelServerOptions kestrel, EndpointSettings settings)
    {
        var address = Resolve(settings.Host);
        var certificate = LoadCertificate(settings);
        if (certificate is null && !IPAddress.IsLoopback(address))
        {
            throw new InvalidOperationException(
                $"Refusing plain HTTP on {settings.Host}: configure Backend:Endpoint:CertificatePath for any address that is not loopback.");
        }
        kestrel.Listen(address, settings.Port, listen =>
        {
            if (certificate is not null)
            {
                listen.UseHttps(certificate);
            }
        });
    }

    private static IPAddress Resolve(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
        : IPAddress.TryParse(host, out var address) ? address
        : throw new InvalidOperationException($"Backend:Endpoint:Host must be an IP address or localhost, not '{host}'.");

    private static X509Certificate2? LoadCertificate(EndpointSettings settings) =>
        string.IsNullOrEmpty(settings.CertificatePath)
            ? null
            : X509CertificateLoader.LoadPkcs12FromFile(settings.CertificatePath, string.IsNullOrEmpty(settings.CertificatePassword) ? null : settings.CertificatePassword);
}
