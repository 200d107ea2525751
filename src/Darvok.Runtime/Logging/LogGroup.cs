namespace Darvok.Runtime.Logging;

/// <summary>A named log group; cheap to copy, usually kept in a static field per class.</summary>
public readonly struct LogGroup(string name)
{
    public string Name { get; } = name;

    public void Debug(string message) => Log.Write(LogSeverity.Debug, Name, message);

    public void Info(string message) => Log.Write(LogSeverity.Info, Name, message);

    public void Warning(string message) => Log.Write(LogSeverity.Warning, Name, message);

    public void Error(string message) => Log.Write(LogSeverity.Error, Name, message);
}
