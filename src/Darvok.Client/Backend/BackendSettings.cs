namespace Darvok.Client.Backend;

/// <summary>
/// Where the back end is and how the client talks to it. Addresses and the debug service key are settings, never
/// code: they come from the environment (see <see cref="FromEnvironment"/>) or from whoever starts the client.
/// </summary>
public sealed record BackendSettings
{
    public const string TEST_URL_VARIABLE = "DARVOK_BACKEND_URL";
    public const string PRODUCTION_URL_VARIABLE = "DARVOK_BACKEND_PRODUCTION_URL";
    public const string PRODUCT_VARIABLE = "DARVOK_BACKEND_PRODUCT";
    public const string DEBUG_URL_VARIABLE = "DARVOK_BACKEND_DEBUG_URL";
    public const string SERVICE_KEY_VARIABLE = "DARVOK_BACKEND_SERVICE_KEY";

    /// <summary>Selects <see cref="ProductionBaseAddress"/>; otherwise <see cref="TestBaseAddress"/> is used.</summary>
    public bool IsProduct { get; init; }

    public string ProductionBaseAddress { get; init; } = "";

    public string TestBaseAddress { get; init; } = "";

    /// <summary>Base address of the debug ticket service; the selected base address when empty.</summary>
    public string DebugServiceAddress { get; init; } = "";

    /// <summary>The debug service's API key: sent as a header, never logged or shown.</summary>
    public string ServiceApiKey { get; init; } = "";

    public int TargetFps { get; init; } = 40;

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The selected base address, ending with "/", or empty when none is configured.</summary>
    public string BaseAddress => WithSlash(IsProduct ? ProductionBaseAddress : TestBaseAddress);

    public string DebugAddress => DebugServiceAddress.Length > 0 ? WithSlash(DebugServiceAddress) : BaseAddress;

    public bool IsConfigured => BaseAddress.Length > 0;

    /// <summary>What the screen says when <see cref="IsConfigured"/> is false.</summary>
    public string NotConfiguredReason => IsProduct
        ? $"The back-end address is not configured: set {PRODUCTION_URL_VARIABLE}."
        : $"The back-end address is not configured: set {TEST_URL_VARIABLE}.";

    public static BackendSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        return new BackendSettings
        {
            IsProduct = string.Equals(read(PRODUCT_VARIABLE)?.Trim(), "true", StringComparison.OrdinalIgnoreCase),
            ProductionBaseAddress = read(PRODUCTION_URL_VARIABLE)?.Trim() ?? "",
            TestBaseAddress = read(TEST_URL_VARIABLE)?.Trim() ?? "",
            DebugServiceAddress = read(DEBUG_URL_VARIABLE)?.Trim() ?? "",
            ServiceApiKey = read(SERVICE_KEY_VARIABLE)?.Trim() ?? "",
        };
    }

    /// <summary>Hides the service key from anything that prints the record.</summary>
    public override string ToString() =>
        $"BackendSettings {{ IsProduct = {IsProduct}, BaseAddress = {BaseAddress}, DebugAddress = {DebugAddress}, ServiceApiKey = {(ServiceApiKey.Length > 0 ? "(set)" : "(none)")} }}";

    private static string WithSlash(string address) =>
        address.Length == 0 || address.EndsWith('/') ? address : address + "/";
}
