using Darvok.Deterministic.Logging;

namespace Darvok.Deterministic.Session;

/// <summary>The session's log: its own sink when the host gave one, otherwise the engine's log.</summary>
internal sealed class SessionLog
{
    private readonly ISimulationLogSink? _sink;

    public SessionLog(ISimulationLogSink? sink) => _sink = sink;

    public void Warning(string message)
    {
        if (_sink == null)
        {
            SimulationLog.Warning(message);
            return;
        }
        Write(SimulationLogLevel.Warning, message, null);
    }

    public void Exception(string message, Exception exception)
    {
        if (_sink == null)
        {
            SimulationLog.Exception(message, exception);
            return;
        }
        Write(SimulationLogLevel.Error, message, exception);
    }

    private void Write(SimulationLogLevel level, string message, Exception? exception)
    {
        try
        {
            _sink!.Write(level, message, exception);
        }
        catch
        {
            // A failing sink must not break a tick.
        }
    }
}
