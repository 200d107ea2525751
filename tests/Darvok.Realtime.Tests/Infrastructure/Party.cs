using Darvok.Networking;
using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Tests.Infrastructure;

/// <summary>Connected clients in one room "arena": the first created it, the others joined in order, and the creator has seen them all.</summary>
public sealed class Party : IDisposable
{
    private readonly TestClient[] _members;

    public Party(TestServer server, TransportKind transport, RoomOptions? options, params string[] users)
    {
        _members = [.. users.Select(user => new TestClient(server, user, transport).Connected())];
        _members[0].Create("arena", options);
        foreach (var member in _members.Skip(1))
        {
            member.Join("arena");
        }
        Pump.Until(() => _members[0].Room.PlayerCount == _members.Length, _members);
    }

    public TestClient this[int index] => _members[index];

    public void Dispose()
    {
        foreach (var member in _members)
        {
            member.Dispose();
        }
    }
}
