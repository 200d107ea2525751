using System.Globalization;
using Darvok.Client.Backend;
using Darvok.Client.Core;
using Darvok.Client.Online.Rooms;
using Darvok.Client.Storage;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Session;
using Darvok.Realtime.Protocol;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;

namespace Darvok.Client.Online;

public sealed partial class GameMatchmaking
{
    public Match? QuickPlay()
    {
        var race = (Settings ?? new MatchSettings()).GetRandomRaceSetup();
        var request = PresetRequest(EMatchRequestType.JoinOrCreateRandom, race is null ? [] : [race.ID]);
        request.DisplayName = string.Format(CultureInfo.InvariantCulture, "Quickplay {0}", Random.Shared.Next(1000, 10000));
        return Run(request, SEARCHING);
    }

    /// <summary>Quick play on the map at <paramref name="mapID"/> of the back end's map list, once the player can pay its fee.</summary>
    public Match? QuickPlayMap(int mapID)
    {
        if (!CanPayFor(mapID))
        {
            return null;
        }
        currentMap = mapID;
        var request = PresetRequest(EMatchRequestType.JoinRandom, [mapID.ToString(CultureInfo.InvariantCulture)]);
        request.SQLLobbyFilter = string.Format(CultureInfo.InvariantCulture, MAP_FILTER, mapID);
        return Run(request, SEARCHING);
    }

    public Match? CreateMatch(MatchRequest request) => Run(request, CREATING);

    public Match? JoinMatch(string roomName) => Run(new MatchRequest { Type = EMatchRequestType.Join, Room = roomName, AutoStart = false }, JOINING);

    /// <summary>Reports the start to the back end, which then starts the match; without a back end the match starts at once.</summary>
    public void StartMatch(Match match)
    {
        if (Backend is { } backend)
        {
            backend.StartMatch(match);
        }
        else
        {
            match.Start();
        }
    }

    /// <summary>
    /// The ticket check: only a signed-in player with wallet accounts plays a map, and only when the
    /// map's fee is not above the tickets. A fee that is not a number is not affordable: logged, no dialog.
    /// </summary>
    internal bool CanPayFor(int mapID)
    {
        if (Backend is not { CanPlayRanked: true } backend)
        {
            return false;
        }
        var fee = backend.GetTicketFee(mapID);
        if (!TicketPrice.TryParse(fee, out var amount))
        {
            HubLog?.Error(ELogGroup.Matchmaking, "The ticket fee of map {0} is not a number: '{1}'", mapID, fee);
            return false;
        }
        if (amount > backend.GameTickets)
        {
            NotEnoughTickets?.Invoke();
            return false;
        }
        return true;
    }

    /// <summary>Every request gets the game's lobby, its lobby keys, the relay plug-in and a configuration.</summary>
    internal void ValidateMatchRequest(MatchRequest request)
    {
        request.TypedLobby = _customLobby;
        request.RoomPropertiesForLobby = [.. _lobbyProperties];
        request.Plugin = Hub?.Configuration.RelayPlugin;
        request.Config ??= new MatchConfig { RuntimeConfig = new RuntimeConfig() };
    }

    private Match? Run(MatchRequest request, string banner)
    {
        if (Hub is null)
        {
            return null;
        }
        ValidateMatchRequest(request);
        var match = Hub.Matchmaking.Run(request);
        match.Connected += _onConnected;
        match.Started += _onStarted;
        match.Disconnected += _onDisconnected;
        match.UpdateConfig += _onUpdateConfig;
        Notification?.Show(banner, OnCancelMatchmakingButton);
        return match;
    }

    private void OnCancelMatchmakingButton()
    {
        Leave();
        Notification?.Close();
    }

    /// <summary>No room passed the map filter: make one for that map.</summary>
    private void CreateFallbackRoom()
    {
        var request = PresetRequest(EMatchRequestType.Create, [currentMap.ToString(CultureInfo.InvariantCulture)]);
        request.Room = Guid.NewGuid().ToString();
        request.DisplayName = "Darvok Room";
        request.RoomProperties = new PropertyTable { [Match.KEY_MAP_ID] = currentMap };
        CreateMatch(request);
    }

    /// <summary>The quick-play shape: open, visible, started by the leader, the preset's players, AI and laps, rooms filled in turn.</summary>
    private MatchRequest PresetRequest(EMatchRequestType type, string[] races)
    {
        var settings = Settings ?? new MatchSettings();
        return new MatchRequest
        {
            Type = type,
            IsOpen = true,
            IsVisible = true,
            AutoStart = false,
            MatchmakingMode = MatchmakingMode.FillRoom,
            ExpectedPlayers = settings.MaxPlayers,
            AI = settings.DefaultAISetup,
            Races = races,
            Laps = settings.MaxLaps,
        };
    }

    private void OnConnected(Match match)
    {
        match.Connected -= _onConnected;
        ConnectedToMatch?.Invoke(match);
        Backend?.ResetMatchResult();
        var player = Player!();
        var characters = SignedInCharacters(player);
        var nftId = characters.Length > 0 ? characters[0].id : "";
        var request = match.Request;
        var firstRace = request.Races is { Length: > 0 } races ? races[0] : "";
        if (match.IsLeader && match.DisplayName.Length == 0)
        {
            var mapIndex = int.TryParse(firstRace, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) ? index : 0;
            Backend?.CreateMatch(match, mapIndex, nftId);
            match.AI = request.AI ?? "";
            match.Maps = request.Races ?? [];
            match.Laps = request.Laps;
            match.MapID = mapIndex;
            match.SaveCustomProperties();
        }
        else if (!match.IsLeader)
        {
            Backend?.JoinMatch(match.DisplayName, match.Maps.FirstOrDefault() ?? "", nftId);
        }
        if (match.Player is { } local)
        {
            local.SetNickName(player.Nickname);
            local.SetCustomProperties(new PropertyTable { [PLAYER_CAR] = player.Car, [PLAYER_NFT] = player.NFT_ID });
        }
        if (request.AutoStart)
        {
            Notification?.Show(WAITING, OnCancelMatchmakingButton);
        }
        else
        {
            Notification?.Close();
        }
    }

    /// <summary>On the starting client: the room's players and no others, no AI robots, the timings, the game data and the map.</summary>
    private void OnUpdateConfig(Match match, MatchConfig config)
    {
        var runtime = config.RuntimeConfig;
        var players = match.Room?.PlayerCount ?? 0;
        runtime.PlayerCount = (byte)players;
        match.Room?.SetMaxPlayers(players);
        runtime.AIPlayerCount = 0;
        runtime.FillInAIOnStart = false;
        runtime.AIPlayers = [];
        runtime.WaitingTime = Fixed64.FromInt(MatchWaitingTime);
        runtime.StartTime = Fixed64.FromInt(MatchStartTime);
        runtime.GameConfigData = DefaultGameData;
        var race = (Settings ?? new MatchSettings()).GetRaceSetup(match.Maps.FirstOrDefault());
        runtime.Map = race?.Map ?? default;
    }

    private void OnStarted(Match match)
    {
        var runtime = match.Config?.RuntimeConfig ?? new RuntimeConfig();
        var online = new OnlineStartParameters(RuntimeConfig.ToByteArray(runtime), match.ExpectedPlayers, 1, SessionMode.Multiplayer, 0, Hub?.Network.Client);
        var info = new GameInfo { RuntimeConfig = runtime, RuntimePlayer = GetRuntimePlayer(), Online = online };
        PrepareStart?.Invoke(info);
        LastGameInfo = info;
        match.Started -= _onStarted;
        MatchStarted?.Invoke(match);
        if (match.Request.AutoStart)
        {
            Notification?.Show(STARTING, null);
        }
        else
        {
            Notification?.Close();
        }
        var race = (Settings ?? new MatchSettings()).Races.FirstOrDefault(r => r.Map == runtime.Map);
        StartGame?.Invoke(info, race);
    }

    private void OnDisconnected(Match match)
    {
        match.Disconnected -= _onDisconnected;
        if (match.Request.AutoStart)
        {
            Notification?.Close();
        }
    }

    /// <summary>The local player's match data: the record's ids and the first character's attributes.</summary>
    public RuntimePlayer GetRuntimePlayer()
    {
        var player = Player!();
        var characters = Characters(player);
        var runtime = new RuntimePlayer
        {
            UserID = player.UserID,
            Nickname = player.Nickname,
            PlayerType = EPlayerType.Player,
            CarPrototype = ContentIds.Robot,
        };
        if (characters.Length > 0)
        {
            var c = characters[0];
            runtime.walletId = c.walletId;
            runtime.id = c.id;
            runtime.name = c.name;
            runtime.b = c.b;
            runtime.e = c.e;
            runtime.eC = c.eC;
            runtime.hr = c.hr;
            runtime.hrC = c.hrC;
            runtime.ha = c.ha;
            runtime.haC = c.haC;
            runtime.f = c.f;
            runtime.fC = c.fC;
            runtime.bp = c.bp;
            runtime.bpC = c.bpC;
            runtime.hp = c.hp;
            runtime.stClass = c.stClass;
            runtime.lv = c.lv;
            runtime.rarity = c.rarity;
            runtime.atkSpd = c.atkSpd;
            runtime.moveSpd = c.moveSpd;
            runtime.sta = c.sta;
            runtime.str = c.str;
        }
        return runtime;
    }

    private static NFTData[] Characters(PlayerData player) =>
        JsonHelper.TryFromJson<NFTData>(player.NFT_ID, out var characters) ? characters : [];

    /// <summary>
    /// The record's characters made fit for the signed-in wallet, and stored so: a record made before sign-in holds the
    /// default character, with no wallet and an id the back end does not know. The back end registers a player only
    /// with a character the wallet owns (or the free one) and settles a report only by the players' wallets, so such a
    /// character takes the wallet, and the free character's id unless the wallet owns its id.
    /// </summary>
    private NFTData[] SignedInCharacters(PlayerData player)
    {
        var characters = Characters(player);
        var wallet = Backend?.WalletId ?? "";
        if (wallet.Length == 0 || characters.Length == 0 || characters[0].walletId.Length > 0)
        {
            return characters;
        }
        var first = characters[0];
        first.walletId = wallet;
        if (!Backend!.OwnsCharacter(first.id))
        {
            first.id = FREE_CHARACTER_ID;
        }
        HubLog?.Warning(ELogGroup.Matchmaking, "The player's character had no wallet; it plays as {0} of {1}.", first.id, wallet);
        player.NFT_ID = JsonHelper.ToJson(characters);
        return characters;
    }
}
