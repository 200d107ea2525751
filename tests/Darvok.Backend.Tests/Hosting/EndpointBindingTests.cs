/*
 * Checks which addresses the server agrees to listen on, by really starting it. The first test
 * builds the host directly, since it must fail before there is a server to use. The second writes
 * a short-lived certificate to disk, starts a TestBackend with it and makes one typed call over
 * HTTPS.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Darvok.Backend.Contracts.Client;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Hosting;
using Darvok.Backend.Tests.Infrastructure;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace Darvok.Backend.Tests.Hosting;

/// <summary>Plain HTTP only on loopback; HTTPS with a configured certificate anywhere.</summary>
public sealed class EndpointBindingTests
{
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("192.0.2.10")]
    public void Plain_http_on_a_non_loopback_address_refuses_to_start(string host)
    {
        // Build and start are both inside the delegate, so a refusal at either step counts.
        var failure = Assert.ThrowsAny<Exception>(() =>
        {
            var app = BackendHost.Build([], builder => builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Backend:Endpoint:Host"] = host,
                ["Backend:Endpoint:Port"] = "0",
                ["Backend:Database:SqlitePath"] = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "never.db"),
            }), new WebApplicationOptions { EnvironmentName = "Testing", ContentRootPath = AppContext.BaseDirectory });
            // Kestrel reads its listen options when it starts binding.
            app.StartAsync().GetAwaiter().GetResult();
        });
        // ToString includes inner exceptions, so the message is found even when the start-up error
        // wraps it.
        Assert.Contains("Refusing plain HTTP", failure.ToString());
    }

    [Fact]
    public async Task Configured_certificate_serves_https()
    {
        var directory = Path.Combine(Path.GetTempPath(), "darvok-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var pfx = Path.Combine(directory, "server.pfx");
        using (var key = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // Clients match a host given as an IP address against the certificate's alternative
            // names, so the loopback address is added there as well as in the subject.
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            // Starting a day in the past keeps the certificate valid despite small clock
            // differences.
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // The export includes the private key, which the server needs, and must be on disk
            // before the server starts. The password has to equal the CertificatePassword setting
            // below.
            await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pfx-pass"));
        }

        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:Endpoint:CertificatePath"] = pfx,
            ["Backend:Endpoint:CertificatePassword"] = "pfx-pass",
        });
        Assert.Equal("https", backend.BaseAddress.Scheme);

        // The self-signed certificate fails normal validation, so this handler accepts it by its
        // subject. Clients from TestBackend lack this callback, which is why the test builds its
        // own.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Subject == "CN=127.0.0.1" };
        using var http = new HttpClient(handler);
        var api = new BackendApiClient(http, backend.BaseAddress);
        var preLogin = await api.PreLoginAsync(new UserPreLoginRequest { transid = "tls-1", device_id = "d" });

        Assert.True(preLogin.IsSuccess, preLogin.ErrorText + preLogin.Text);
    }
}
