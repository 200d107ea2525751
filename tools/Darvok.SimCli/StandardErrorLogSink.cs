using Darvok.Deterministic.Logging;

namespace Darvok.SimCli;

/// <summary>Shows the simulation's warnings and errors on standard error, so a broken match does not look like a quiet one.</summary>
public sealed class StandardErrorLogSink : ISimulationLogSink
{
    private readonly TextWriter _error;

    public StandardErrorLogSink(TextWriter error) => _error = error;

    public void Write(SimulationLogLevel level, string message, Exception? exception)
    {
        if (level < SimulationLogLevel.Warning)
        {
            return;
        }
        lock (_error)
        {
            _error.WriteLine(exception == null ? $"{level}: {message}" : $"{level}: {message} ({exception.GetType().Name}: {exception.Message})");
        }
    }
}
