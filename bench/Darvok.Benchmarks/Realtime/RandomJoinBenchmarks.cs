using BenchmarkDotNet.Attributes;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Server;
using Darvok.Realtime.Server.Hosting;
using Darvok.Realtime.Server.Lobbies;
using Darvok.Realtime.Server.Rooms;

namespace Darvok.Benchmarks.Realtime;

/// <summary>
/// A quick play on a map: a random join with the filter "C0 == {0} AND C5 = 0" and the matchmaking
/// marker expected, over 10,000 listed rooms of the SQL lobby where only the last room qualifies
/// (so every room is looked at), and one where none does.
/// </summary>
[MemoryDiagnoser]
public class RandomJoinBenchmarks
{
    private const int ROOMS = 10_000;

    private readonly PropertyTable _expected = new() { ["MM1475963"] = true, ["ExpectedPlayers"] = 8 };
    private RealtimeServer _server = null!;
    private ServerLobby _lobby = null!;
    private ServerRoom _last = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new RealtimeServer(new RealtimeServerSettings());
        _lobby = new ServerLobby(new LobbyDescriptor("RacingLobby", LobbyKind.SqlFilter));
        for (var i = 0; i < ROOMS; i++)
        {
            var last = i == ROOMS - 1;
            var options = new RoomOptions
            {
                MaxPlayers = 8,
                CustomRoomProperties = new PropertyTable
                {
                    // Rooms of map 3 have all started, but the last; the others play maps 0 to 2.
                    ["C0"] = last ? 3 : i % 4, ["C5"] = last || i % 4 != 3 ? 0 : 1, ["MM1475963"] = true, ["ExpectedPlayers"] = 8,
                    ["DisplayName"] = "Room " + i, ["AI"] = "default", ["Laps"] = 3,
                },
                CustomRoomPropertiesForLobby = ["MM1475963", "ExpectedPlayers", "C5", "C0", "DisplayName", "AI", "Laps"],
            };
            var room = new ServerRoom("room-" + i, _lobby, options, i, static (_, _, _, _) => true);
            for (var seat = 0; seat < 1 + i % 7; seat++)
            {
                room.Actors.Add(new RoomActor(seat + 1, $"user-{i}-{seat}", "", [], null!));
            }
            _lobby.Rooms.Add(room);
            _last = room;
        }
        if (Join("C0 == 3 AND C5 = 0") != _last || Join("C0 == 9 AND C5 = 0") is not null)
        {
            throw new InvalidOperationException("The lobby is not set up as the benchmark needs: only the last room may qualify.");
        }
    }

    [Benchmark]
    public bool JoinRandomLastOfTenThousand() => Join("C0 == 3 AND C5 = 0") is not null;

    [Benchmark]
    public bool JoinRandomNoneOfTenThousand() => Join("C0 == 9 AND C5 = 0") is not null;

    private ServerRoom? Join(string filter) =>
        _server.FindRandomRoom(_lobby, "joiner", [], _expected, 8, MatchmakingMode.FillRoom, RealtimeServer.ParseFilter(_lobby, filter));
}
