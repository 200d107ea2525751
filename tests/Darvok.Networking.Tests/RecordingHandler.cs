/*
 * Stores connects, messages and disconnects in arrival order for tests to assert on. Each callback
 * first checks the calling thread, so an event raised elsewhere fails the test before it is
 * stored.
 */
using Darvok.Networking;

namespace Darvok.Networking.Tests;

/// <summary>Keeps every event an endpoint dispatches, and checks they arrive on the servicing thread.</summary>
public sealed class RecordingHandler : INetworkHandler
{
    public List<NetworkConnection> Connected { get; } = [];
    public List<(NetworkConnection Connection, byte[] Message, ChannelKind Channel)> Messages { get; } = [];
    public List<(NetworkConnection Connection, DisconnectInfo Info)> Disconnected { get; } = [];
    /// <summary>
    /// Null, the initial value, turns the thread check off; a test opts in by setting its own
    /// thread id.
    /// </summary>
    public int? ExpectedThread { get; set; }

    public void OnConnected(NetworkConnection connection)
    {
        CheckThread();
        Connected.Add(connection);
    }

    public void OnMessage(NetworkConnection connection, ReadOnlySpan<byte> message, ChannelKind channel)
    {
        CheckThread();
        // A span cannot be kept in a list, so the bytes are copied out during the callback.
        Messages.Add((connection, message.ToArray(), channel));
    }

    public void OnDisconnected(NetworkConnection connection, DisconnectInfo info)
    {
        CheckThread();
        Disconnected.Add((connection, info));
    }

    private void CheckThread()
    {
        if (ExpectedThread is { } thread)
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
        }
    }
}
