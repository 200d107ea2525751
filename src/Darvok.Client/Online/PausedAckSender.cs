namespace Darvok.Client.Online;

/// <summary>
/// Keeps a paused connection alive: while paused, a worker sends acknowledgements only, every interval,
/// and ends at its first run after the pause is lifted.
/// </summary>
internal sealed class PausedAckSender
{
    private readonly Action _sendAcks;
    private volatile bool _isPaused;

    public PausedAckSender(Action sendAcks) => _sendAcks = sendAcks;

    public bool IsPaused => _isPaused;

    /// <summary>False when already paused.</summary>
    public bool Pause(int intervalMilliseconds)
    {
        if (_isPaused)
        {
            return false;
        }
        _isPaused = true;
        _ = Task.Run(async () =>
        {
            while (_isPaused)
            {
                _sendAcks();
                await Task.Delay(intervalMilliseconds).ConfigureAwait(false);
            }
        });
        return true;
    }

    public void Unpause() => _isPaused = false;
}
