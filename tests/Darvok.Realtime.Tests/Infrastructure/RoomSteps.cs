/*
 * Wraps the client's asynchronous room and lobby requests into blocking steps. Each step asserts
 * that the request was accepted for sending, then pumps the client until its state or a failure
 * recorded by TestClient settles the outcome. The Try variants hand a failure back as null, the
 * others turn it into a test failure.
 */
using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Tests.Infrastructure;

/// <summary>The room operations a test repeats, each waiting for its outcome.</summary>
public static class RoomSteps
{
    public static readonly LobbyDescriptor RacingLobby = new("RacingLobby", LobbyKind.SqlFilter);

    public static Room Create(this TestClient client, string name, RoomOptions? options = null, LobbyDescriptor? lobby = null, string[]? expectedUsers = null)
    {
        Assert.True(client.Client.CreateRoom(new EnterRoomParams
        {
            RoomName = name,
            RoomOptions = options ?? new RoomOptions(),
            Lobby = lobby ?? LobbyDescriptor.Default,
            ExpectedUsers = expectedUsers ?? [],
        }));
        return WaitInRoom(client);
    }

    /// <summary>
    /// Throws with the recorded error code, so a failed set-up step names its cause.
    /// </summary>
    public static Room Join(this TestClient client, string name) => client.TryJoin(name) ?? throw new Xunit.Sdk.XunitException($"Join failed: {client.JoinFailure}");

    public static Room? TryJoin(this TestClient client, string name)
    {
        // The old failure must be cleared before the request, or the wait below would end at once
        // on the result of an earlier attempt.
        client.ResetJoin();
        Assert.True(client.Client.JoinRoom(new EnterRoomParams { RoomName = name }));
        Pump.Until(() => client.Client.InRoom || client.JoinFailure is not null, client);
        return client.Client.CurrentRoom;
    }

    public static Room? TryJoinRandom(this TestClient client, JoinRandomRoomParams parameters)
    {
        client.ResetJoin();
        Assert.True(client.Client.JoinRandomRoom(parameters));
        // Success and failure both end the wait; after a failure CurrentRoom is null, and
        // JoinFailure tells why.
        Pump.Until(() => client.Client.InRoom || client.JoinFailure is not null, client);
        return client.Client.CurrentRoom;
    }

    public static void JoinLobby(this TestClient client, LobbyDescriptor lobby)
    {
        Assert.True(client.Client.JoinLobby(lobby));
        // Entering the lobby is not enough: the wait also needs a recorded room list, so the
        // caller can read RoomLists straight away.
        Pump.Until(() => client.Client.InLobby && client.RoomLists.Count > 0, client);
    }

    private static Room WaitInRoom(TestClient client)
    {
        client.ResetJoin();
        Pump.Until(() => client.Client.InRoom || client.JoinFailure is not null, client);
        Assert.Null(client.JoinFailure);
        return client.Room;
    }
}
