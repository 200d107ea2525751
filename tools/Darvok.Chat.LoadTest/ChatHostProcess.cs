using System.Text.RegularExpressions;
using Darvok.Tools.Hosting;

namespace Darvok.Chat.LoadTest;

/// <summary>The chat host as its own process, so that the server's CPU and garbage collector are not shared with the load generator.</summary>
internal static partial class ChatHostProcess
{
    public static ServiceHostProcess Start(IReadOnlyList<string> arguments) => ServiceHostProcess.Start("Darvok.Chat.Host.dll", arguments, ListeningLine(),
        new Dictionary<string, string>
        {
            ["Logging__LogLevel__Default"] = "Warning",
            ["Logging__LogLevel__Darvok.Chat.Server.Hosting"] = "Information",
        });

    [GeneratedRegex(@"datagram port (\d+), stream port (\d+)")]
    private static partial Regex ListeningLine();
}
