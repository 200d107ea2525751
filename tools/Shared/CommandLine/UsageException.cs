namespace Darvok.Tools.CommandLine;

/// <summary>A command line that cannot be run; the message is the one line the user sees after "error: ".</summary>
internal sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
