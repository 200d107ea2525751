using Darvok.Networking.Authentication;
using Microsoft.Extensions.Configuration;

namespace Darvok.Realtime.Server.Hosting;

/// <summary>Reads the realtime server's settings from a host's configuration, the same way in every host.</summary>
public static class RealtimeServerConfiguration
{
    /// <summary>
    /// The "Realtime" section with the top-level "Authentication" section; <paramref name="regions"/>, when given, replaces
    /// the configured regions. A value of the wrong form throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public static RealtimeServerSettings Read(IConfiguration configuration, string[]? regions = null)
    {
        var settings = configuration.GetSection(RealtimeServerSettings.SECTION).Get<RealtimeServerSettings>() ?? new RealtimeServerSettings();
        // The binder appends configured array items to the default list; the configured list replaces it.
        if ((regions ?? configuration.GetSection(RealtimeServerSettings.SECTION + ":Regions").Get<string[]>()) is { Length: > 0 } configured)
        {
            settings.Regions = configured;
        }
        settings.Authentication = configuration.GetSection(AuthenticationSettings.SECTION).Get<AuthenticationSettings>() ?? new AuthenticationSettings();
        return settings;
    }
}
