using Darvok.Networking;

namespace Darvok.Realtime.Client.Callbacks;

/// <summary>Opaque bytes from the room's plug-ins (the lockstep relay).</summary>
public interface IPluginMessageCallbacks
{
    /// <summary>The bytes are valid only during the call.</summary>
    void OnPluginMessage(ReadOnlySpan<byte> data, ChannelKind channel);
}
