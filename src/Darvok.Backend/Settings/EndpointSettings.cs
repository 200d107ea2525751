namespace Darvok.Backend.Settings;

/// <summary>
/// The one address the server listens on. Plain HTTP is allowed only on a loopback address; any
/// other address needs a certificate, so session tokens never cross a network in the clear.
/// </summary>
public sealed class EndpointSettings
{
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free port (tests and tools read the bound address back).</summary>
    public int Port { get; set; } = 5080;

    /// <summary>A PKCS#12 (.pfx) file with the server certificate; HTTPS when set.</summary>
    public string CertificatePath { get; set; } = "";

    public string CertificatePassword { get; set; } = "";
}
