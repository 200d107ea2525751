namespace Darvok.Deterministic.Logging;

/// <summary>Severity of a simulation log entry.</summary>
public enum SimulationLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Where simulation log entries go; the host installs one (the client's log, a test's collector).</summary>
public interface ISimulationLogSink
{
    void Write(SimulationLogLevel level, string message, Exception? exception);
}

/// <summary>
/// The engine's log. Simulation code logs and goes on, so nothing here throws; without a sink
/// installed, entries are dropped.
/// </summary>
public static class SimulationLog
{
    private static volatile ISimulationLogSink? _sink;

    /// <summary>The installed sink, or null.</summary>
    public static ISimulationLogSink? Sink
    {
        get => _sink;
        set => _sink = value;
    }

    public static void Debug(string message) => Write(SimulationLogLevel.Debug, message, null);
    public static void Info(string message) => Write(SimulationLogLevel.Info, message, null);
    public static void Warning(string message) => Write(SimulationLogLevel.Warning, message, null);
    public static void Error(string message) => Write(SimulationLogLevel.Error, message, null);
    public static void Exception(Exception exception) => Write(SimulationLogLevel.Error, exception.Message, exception);
    public static void Exception(string message, Exception exception) => Write(SimulationLogLevel.Error, message, exception);

    private static void Write(SimulationLogLevel level, string message, Exception? exception)
    {
        try
        {
            _sink?.Write(level, message, exception);
        }
        catch
        {
            // A failing sink must not break a tick.
        }
    }
}
