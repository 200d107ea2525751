using System.Runtime.InteropServices;

namespace Darvok.Tools.CommandLine;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM, the signal process managers and containers stop services
/// with, into one cancellation, so that the tool ends its work and stops what it started instead of
/// being cut off.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration[] _registrations;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Cancelled at the first stop signal.</summary>
    public CancellationToken Token => _stop.Token;

    private void OnSignal(PosixSignalContext context)
    {
        // The first signal lets the tool finish and clean up; a second one ends it at once.
        context.Cancel = !_stop.IsCancellationRequested;
        _stop.Cancel();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
        _stop.Dispose();
    }
}
