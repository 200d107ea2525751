namespace Darvok.Backend.LoadTest;

/// <summary>The back end did not answer as a load run needs; the message is the one line the user sees.</summary>
internal sealed class LoadRunException : Exception
{
    public LoadRunException(string message)
        : base(message)
    {
    }
}
