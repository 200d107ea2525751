namespace Darvok.Backend.Settings;

/// <summary>The debug ticket credit; it exists only when a service API key is configured.</summary>
public sealed class DebugSettings
{
    /// <summary>No built-in key: empty means the debug endpoint is not mapped at all.</summary>
    public string ServiceApiKey { get; set; } = "";
}
