using Darvok.Runtime.Device;

namespace Darvok.Client.UI.Menu;

/// <summary>
/// The web pages the menu links to (deposit and withdrawal, help, click-to-earn), read from the environment
/// with the game's own pages as defaults. The device opens only http and https addresses.
/// </summary>
public sealed record ExternalPages(string Market, string Help, string ClickToEarn)
{
    public const string MARKET_VARIABLE = "DARVOK_PAGE_MARKET";
    public const string HELP_VARIABLE = "DARVOK_PAGE_HELP";
    public const string CLICK_TO_EARN_VARIABLE = "DARVOK_PAGE_CLICK_TO_EARN";

    /// <summary>Replaces where the pages come from (tests).</summary>
    public static Func<ExternalPages> Factory { get; set; } = FromEnvironment;

    public static ExternalPages FromEnvironment() => new(
        Read(MARKET_VARIABLE, "https://darvok.game/market"),
        Read(HELP_VARIABLE, "https://darvok.game/help"),
        Read(CLICK_TO_EARN_VARIABLE, "https://darvok.game/earn"));

    public static bool Open(DeviceServices device, string url) => device.OpenUrl(url);

    private static string Read(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : fallback;
}
