using Darvok.Deterministic.Logging;

namespace Darvok.Deterministic.Session;

/// <summary>
/// The session's log: its own sink when the host gave one, otherwise the engine's log. A
/// condition that can repeat with every packet is written at most once per second of session
/// time, the next line saying how many more there were in between.
/// </summary>
internal sealed class SessionLog
{
    private sealed class Condition
    {
        public long LastWritten;
        public int Suppressed;
    }

    private readonly ISimulationLogSink? _sink;
    private readonly Dictionary<string, Condition> _conditions = new(StringComparer.Ordinal);

    public SessionLog(ISimulationLogSink? sink) => _sink = sink;

    /// <summary>The session's time in <see cref="TimeSpan"/> ticks, as the runner counts it.</summary>
    public long Now { get; set; }

    public void Warning(string message)
    {
        if (_sink == null)
        {
            SimulationLog.Warning(message);
            return;
        }
        Write(SimulationLogLevel.Warning, message, null);
    }

    /// <summary>A warning of a condition that may repeat: one line per condition per second, with a count of the rest.</summary>
    public void Warning(string condition, string message)
    {
        if (!_conditions.TryGetValue(condition, out var state))
        {
            state = new Condition { LastWritten = long.MinValue };
            _conditions.Add(condition, state);
        }
        if (state.LastWritten != long.MinValue && Now - state.LastWritten < TimeSpan.TicksPerSecond)
        {
            state.Suppressed++;
            return;
        }
        Warning(state.Suppressed == 0 ? message : $"{message} ({state.Suppressed} more like this in the last second)");
        state.LastWritten = Now;
        state.Suppressed = 0;
    }

    /// <summary>Writes the counts of conditions still held back; called when the session ends.</summary>
    public void Flush()
    {
        foreach (var (condition, state) in _conditions)
        {
            if (state.Suppressed > 0)
            {
                Warning($"{state.Suppressed} more of: {condition}.");
                state.Suppressed = 0;
            }
        }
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
