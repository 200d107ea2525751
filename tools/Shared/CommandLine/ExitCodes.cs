namespace Darvok.Tools.CommandLine;

/// <summary>The exit codes every tool shares.</summary>
internal static class ExitCodes
{
    public const int OK = 0;

    /// <summary>The tool ran and what it did failed (a request, a file, a peer).</summary>
    public const int FAILED = 1;

    /// <summary>The command line cannot be run.</summary>
    public const int USAGE = 2;

    /// <summary>Stopped by Ctrl+C or a stop signal before the work was done.</summary>
    public const int INTERRUPTED = 130;
}
