using System.Globalization;
using System.Text.RegularExpressions;
using Darvok.Tools.Hosting;

namespace Darvok.Realtime.LoadTest;

/// <summary>The realtime host as its own process on loopback, so its CPU time is read apart from the clients'.</summary>
internal static partial class HostProcess
{
    public static ServiceHostProcess Start(int clients) => ServiceHostProcess.Start("Darvok.Realtime.Host.dll",
        ["--port", "0", "--host", "127.0.0.1",
         "--Realtime:MaxConnections", (clients + 100).ToString(CultureInfo.InvariantCulture),
         "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Darvok.Realtime.Host", "Information"],
        ListeningLine());

    [GeneratedRegex(@"datagram \(UDP\) port (\d+), stream \(TCP\) port (\d+)")]
    private static partial Regex ListeningLine();
}
