namespace Darvok.Realtime.Client;

/// <summary>Where and as what application a client connects.</summary>
public sealed class ConnectSettings
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    public string AppId { get; set; } = "";
    public string AppVersion { get; set; } = "";

    /// <summary>Region code to use; empty: the server's first region.</summary>
    public string FixedRegion { get; set; } = "";
}
