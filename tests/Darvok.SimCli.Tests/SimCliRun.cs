namespace Darvok.SimCli.Tests;

/// <summary>One in-process run of the tool: its exit code and what it wrote.</summary>
internal sealed record SimCliRun(int ExitCode, string[] Output, string[] Errors)
{
    public static SimCliRun Of(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCliApp.Run(args, output, error);
        return new SimCliRun(code, Lines(output), Lines(error));
    }

    /// <summary>The value of a closing line such as "checksum: 0x...".</summary>
    public string Value(string key) => Output.Single(l => l.StartsWith(key + ": ", StringComparison.Ordinal))[(key.Length + 2)..];

    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
