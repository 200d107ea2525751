using System.Text.Json;
using Darvok.Client.Backend;
using Darvok.Client.Wallet;
using Darvok.Runtime.Logging;

namespace Darvok.Desktop.Services;

/// <summary>
/// The service addresses the player configured, by their variable names: darvok.json (in the data folder, else the
/// folder that holds it), over it the DARVOK_ environment variables, over those the command line.
/// </summary>
internal static class ServiceConfiguration
{
    public const string FILE_NAME = "darvok.json";

    private static readonly LogGroup _log = Log.For("Services");

    /// <summary>The settings file's keys (the command line's option names) and the variables they set.</summary>
    private static readonly (string Key, string Variable)[] Keys =
    [
        ("backendUrl", BackendSettings.TEST_URL_VARIABLE),
        ("bridge", WalletSettings.BRIDGE_URL_VARIABLE),
        ("realtime", ClientSettingsSource.REALTIME_ADDRESS_VARIABLE),
        ("chat", ClientSettingsSource.CHAT_ADDRESS_VARIABLE),
    ];

    /// <summary>The configured addresses; empty when none is, which is the embedded default.</summary>
    public static Dictionary<string, string> Resolve(string dataFolder, DesktopOptions options, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var values = ReadFile(dataFolder);
        foreach (var (_, variable) in Keys)
        {
            if (environment(variable)?.Trim() is { Length: > 0 } value)
            {
                values[variable] = value;
            }
        }
        // The production switch selects another address than the test one: it counts as configured too.
        if (string.Equals(environment(BackendSettings.PRODUCT_VARIABLE)?.Trim(), "true", StringComparison.OrdinalIgnoreCase)
            && environment(BackendSettings.PRODUCTION_URL_VARIABLE)?.Trim() is { Length: > 0 } production)
        {
            values[BackendSettings.PRODUCTION_URL_VARIABLE] = production;
        }
        Set(values, BackendSettings.TEST_URL_VARIABLE, options.BackendUrl);
        Set(values, WalletSettings.BRIDGE_URL_VARIABLE, options.Bridge);
        Set(values, ClientSettingsSource.REALTIME_ADDRESS_VARIABLE, options.Realtime);
        Set(values, ClientSettingsSource.CHAT_ADDRESS_VARIABLE, options.Chat);
        return values;
    }

    private static void Set(Dictionary<string, string> values, string variable, string? value)
    {
        if (value is { Length: > 0 })
        {
            values[variable] = value;
        }
    }

    private static Dictionary<string, string> ReadFile(string dataFolder)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var full = Path.GetFullPath(dataFolder);
        var path = new[] { Path.Combine(full, FILE_NAME), Path.Combine(Path.GetDirectoryName(full.TrimEnd(Path.DirectorySeparatorChar)) ?? full, FILE_NAME) }
            .FirstOrDefault(File.Exists);
        if (path is null)
        {
            return values;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var (key, variable) in Keys)
            {
                if (document.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && value.GetString()!.Trim() is { Length: > 0 } text)
                {
                    values[variable] = text;
                }
            }
            _log.Info($"Service addresses read from '{path}'.");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            _log.Warning($"The settings file '{path}' could not be read and is ignored: {error.Message}");
        }
        return values;
    }
}
