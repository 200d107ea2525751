namespace Darvok.Client.Online;

/// <summary>How detailed a line is; a group writes every line up to its set severity.</summary>
public enum ELogSeverity
{
    None = 0,
    Exception = 1,
    Error = 2,
    Warning = 3,
    Info = 4,
}
