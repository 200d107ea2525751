/*
 * Gives the game one object for everything outside it, built from the engine settings and the
 * platform. The display and clipboard are taken from the platform at construction, while the
 * preference store, web requests and device identifier are made on first use and then kept.
 * Preferences and identifier are both stored under the data folder, so reading either one first is
 * when the disk is touched. Opening a page goes through a replaceable opener after the scheme is
 * checked here.
 */
using Darvok.Runtime.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Platform;

namespace Darvok.Runtime.Device;

/// <summary>
/// The device around the game: preferences, web requests, clipboard, display, quality, the device
/// identifier, opening web pages.
/// </summary>
public sealed class DeviceServices
{
    public const string DEVICE_ID_FILE = "device-id";

    private static readonly LogGroup _log = Log.For("Device");

    private readonly EngineSettings _settings;
    /// <summary>
    /// PreferenceStore reads its file in its constructor, so this stays null until the first use.
    /// The path is fixed at that moment.
    /// </summary>
    private PreferenceStore? _preferences;
    private WebRequests? _web;
    private string? _deviceId;

    internal DeviceServices(EngineSettings settings, IPlatform platform)
    {
        _settings = settings;
        Display = platform.Display;
        Clipboard = platform.Clipboard;
    }

    public IDisplay Display { get; }

    public IClipboard Clipboard { get; }

    public QualitySettings Quality { get; } = new();

    /// <summary>
    /// Any system that is neither Android nor iOS counts as desktop.
    /// </summary>
    public PlatformKind Platform =>
        OperatingSystem.IsAndroid() ? PlatformKind.Android : OperatingSystem.IsIOS() ? PlatformKind.IOS : PlatformKind.Desktop;

    /// <summary>Where the preference file and the device identifier live.</summary>
    public string DataFolder => _settings.DataFolder.Length > 0
        ? _settings.DataFolder
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), _settings.ApplicationName);

    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(Path.Combine(DataFolder, PreferenceStore.FILE_NAME));

    public WebRequests Web => _web ??= new WebRequests();

    /// <summary>Replaces how web pages are opened (tests use a recorder).</summary>
    public IUrlOpener UrlOpener { get; set; } = new BrowserUrlOpener();

    /// <summary>An identifier made once per installation and kept in the data folder.</summary>
    public string DeviceId => _deviceId ??= LoadOrCreateDeviceId();

    /// <summary>Opens an http or https address in the browser; anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        // Text without a scheme fails the absolute parse, and a "file" address parses but fails
        // the scheme test. Uri lowercases schemes, so "HTTPS" passes.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        // Process.Start throws Win32Exception when the opener program is missing. Exceptions of
        // other types from a custom opener reach the caller.
        try
        {
            UrlOpener.Open(address);
            return true;
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Could not open '{address}': {error.Message}");
            return false;
        }
    }

    private string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(DataFolder, DEVICE_ID_FILE);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                // "N" means 32 hex digits without dashes, the same form that is written below;
                // anything else is replaced.
                if (Guid.TryParseExact(stored, "N", out _))
                {
                    return stored;
                }
                _log.Warning("The stored device identifier was not valid and is replaced.");
            }
            var created = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(DataFolder);
            // Writing beside the file and then renaming keeps a half-written identifier from being
            // read on the next start.
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, created);
            File.Move(temporary, path, overwrite: true);
            return created;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The device identifier could not be kept: {error.Message}");
            // DeviceId caches this value, so it stays the same for the life of this object, but a
            // later run does not find it on disk.
            return Guid.NewGuid().ToString("N");
        }
    }
}
