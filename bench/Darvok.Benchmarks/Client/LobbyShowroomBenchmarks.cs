using BenchmarkDotNet.Attributes;
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Effects;
using Darvok.Client.Showroom;
using Darvok.Client.Storage;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Match;
using Darvok.Client.UI.Menu;
using Darvok.Runtime.Core;

namespace Darvok.Benchmarks.Client;

/// <summary>
/// One frame of the real menu scene on the match lobby with eight players (and with the local player alone, for the
/// row's share), each robot of the showroom's row dressed differently: headless (CPU of our code) and rendered in a window (needs a display; under the virtual display the
/// software GL adds its own cost). The set-up prints the draw calls of a frame.
/// </summary>
[MemoryDiagnoser]
public class LobbyShowroomBenchmarks
{
    private Engine _engine = null!;

    [Params(false, true)]
    public bool Window { get; set; }

    /// <summary>Players in the room: the local one alone gives the frame without the row, for the row's share.</summary>
    [Params(1, 8)]
    public int Players { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(Path.GetTempPath(), "darvok-bench-lobby", Guid.NewGuid().ToString("N"));
        _engine = Window
            ? new Engine(new EngineSettings { Title = "Darvok benchmark", Width = 1280, Height = 720, DataFolder = folder, TargetFrameRate = 0, VSync = false })
            : Engine.CreateHeadless(new EngineSettings { DataFolder = folder, TargetFrameRate = 0 });
        ClientStartup.Start(_engine, SceneNames.MENU);
        Menu? menu = null;
        for (var i = 0; i < 120 && menu is not { IsActive: true }; i++)
        {
            _engine.Step(1f / 60f);
            menu = _engine.Scenes.ActiveScene.FindObjectOfType<Menu>();
        }
        if (menu?.Context.UI is not MenuUI ui)
        {
            throw new InvalidOperationException("The menu scene did not become active.");
        }
        MenuViewBenchmarks.PassGuestStartup(ui);
        _engine.Step(1f / 60f);

        var match = new LobbyMatch();
        for (var i = 0; i < Players; i++)
        {
            var dress = new NFTData { id = "bench-" + i, b = i % 3, e = i % 2, eC = i % 3, hr = (i + 1) % 2, hrC = (i + 1) % 3, ha = i % 2, haC = (i + 2) % 3, f = (i / 2) % 2, fC = i % 3, bp = i % 2, bpC = i % 4 };
            match.PlayerList.Add(new MenuRoomPlayer("user-" + i, "Player " + i, "Fighter", SignedInPlayer.Encode(dress), IsLocal: i == 0));
        }
        ui.Matchmaking = new LobbyMatchmaking(match);
        ui.Get<UIMainMenuView>()!.Close();
        var lobby = ui.Open<UIMatchLobbyView>()!;
        _engine.Step(1f / 60f, 60);

        var stage = _engine.Scenes.ActiveScene.FindObjectOfType<ShowroomStage>();
        var shown = stage?.Robots.Count(r => r.IsShown) ?? 0;
        var dresses = stage?.Robots.Where(r => r.IsShown).Select(r => r.Dressed).Distinct().Count() ?? 0;
        if (!lobby.IsOpen || shown != Players || dresses != Players || stage?.Camera.Enabled != true)
        {
            throw new InvalidOperationException($"Expected the lobby with {Players} robots in {Players} dresses on the stage; found {shown} robots in {dresses} dresses, lobby open {lobby.IsOpen}.");
        }
        Console.WriteLine($"// draw calls per frame: {_engine.Rendering.DrawCalls}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KawaseBlur.Release(_engine);
        _engine.Dispose();
    }

    [Benchmark]
    public void LobbyFrame() => _engine.Step(1f / 60f);

    /// <summary>A room of eight that this client does not lead, so that the frame measured is the lobby waiting on the count.</summary>
    private sealed class LobbyMatch : IMenuMatch
    {
        public List<MenuRoomPlayer> PlayerList { get; } = [];

        public bool IsConnected => true;

        public bool IsLeader => false;

        public bool IsInitialized => true;

        public bool HasStarted => false;

        public IReadOnlyList<MenuRoomPlayer> Players => PlayerList;

        public bool StartsAutomatically => false;

        public string DisplayName { get; set; } = "Bench Game";

        public IReadOnlyList<string> Maps { get; set; } = ["0"];

        public string AI { get; set; } = "Normal";

        public int Laps { get; set; } = 3;

        public int ExpectedPlayers { get; set; } = 8;

        public bool IsVisible { get; set; } = true;

        public void SaveProperties()
        {
        }

        public void DiscardProperties()
        {
        }
    }

    private sealed class LobbyMatchmaking(IMenuMatch match) : IMenuMatchmaking
    {
        public bool IsBusy => false;

        public IMenuMatch? CurrentMatch => match;

        public string? LobbyProblem => null;

        public bool IsInLobby => false;

        public IReadOnlyList<MenuRoom> Rooms => [];

        public event Action? RoomsChanged
        {
            add { }
            remove { }
        }

        public void JoinLobby()
        {
        }

        public void LeaveLobby()
        {
        }

        public string? QuickPlay() => null;

        public string? QuickPlayMap(string mapId) => null;

        public string? JoinMatch(string roomName) => null;

        public string? CreateMatch(MenuMatchRequest request) => null;

        public string? StartMatch() => null;

        public void Leave()
        {
        }
    }
}
