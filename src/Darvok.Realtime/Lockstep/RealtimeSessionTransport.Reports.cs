namespace Darvok.Realtime.Lockstep;

public sealed partial class RealtimeSessionTransport
{
    /// <summary>
    /// Uploads one part of this client's desync report of <paramref name="tick"/> (a tick the relay reported as
    /// mismatching; the relay keeps nothing else) on the reliable channel; a part over the limit is not sent.
    /// Returns the chunks sent.
    /// </summary>
    public int SendDesyncReport(int tick, byte part, ReadOnlyMemory<byte> bytes)
    {
        if (_stopped)
        {
            return 0;
        }
        int sent = 0;
        foreach (var chunk in DesyncReportWire.Chunks(tick, part, bytes))
        {
            Send(chunk, Networking.ChannelKind.ReliableOrdered);
            sent++;
        }
        return sent;
    }
}
