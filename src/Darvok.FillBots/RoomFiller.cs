using System.Diagnostics;
using Darvok.Client.Online;
using Darvok.Client.Online.Rooms;
using Darvok.Realtime.Client;
using Darvok.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Darvok.FillBots;

/// <summary>
/// Watches the game's matchmaking lobby as a lobby client and, when a matchmaking room that has not started has had
/// players waiting for <see cref="RoomFillerSettings.Wait"/>, adds network bots to it up to its expected players. The
/// watcher and the bots run on one thread of their own until <see cref="DisposeAsync"/>.
/// </summary>
public sealed class RoomFiller : IAsyncDisposable
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(5);

    // With no bot to drive, only the room list is watched, and the filler waits seconds before it acts on it anyway:
    // polling it often would keep a menu-idle game awake for nothing.
    private static readonly TimeSpan IdleFrameTime = TimeSpan.FromMilliseconds(100);

    private readonly RoomFillerSettings _settings;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _logger;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, TimeSpan> _waitingSince = new(StringComparer.Ordinal);
    private readonly List<FillBot> _bots = [];
    private readonly List<(string Room, Task<FillBot?> Bot)> _arriving = [];
    private readonly Random _random = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private RealtimeClient? _watcher;
    private Task? _loop;
    private int _botsAdded;
    private int _botsPlaying;

    public RoomFiller(RoomFillerSettings settings, ILoggerFactory loggers)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _loggers = loggers ?? throw new ArgumentNullException(nameof(loggers));
        _logger = loggers.CreateLogger("Darvok.FillBots");
    }

    /// <summary>Bots added since the start (a bot still signing in counts once it is created).</summary>
    public int BotsAdded => Volatile.Read(ref _botsAdded);

    /// <summary>Bots that play a started match now.</summary>
    public int BotsPlaying => Volatile.Read(ref _botsPlaying);

    /// <summary>Starts watching; nothing when the filler is off.</summary>
    public void Start()
    {
        if (!_settings.Enabled || _loop is not null)
        {
            return;
        }
        _loop = Task.Factory.StartNew(() => RunAsync(_stop.Token), _stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    private async Task RunAsync(CancellationToken stop)
    {
        try
        {
            var (user, token) = await IdentityAsync("room-filler", stop).ConfigureAwait(false);
            _watcher = new RealtimeClient(_settings.Transport, _logger) { AuthValues = new AuthenticationValues(user, token), NickName = "room-filler" };
            if (!_watcher.Connect(ConnectSettings()))
            {
                _logger.LogWarning("The room filler could not connect to the realtime server");
                return;
            }
            while (!stop.IsCancellationRequested)
            {
                Frame();
                await Task.Delay(_bots.Count > 0 || _arriving.Count > 0 ? FrameTime : IdleFrameTime, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception error) when (error is HttpRequestException or InvalidOperationException or TaskCanceledException)
        {
            _logger.LogWarning("The room filler stopped: {Reason}", error.Message);
        }
    }

    private void Frame()
    {
        var watcher = _watcher!;
        watcher.Service();
        if (watcher.State == ClientState.ConnectedToMaster)
        {
            watcher.JoinLobby(new LobbyDescriptor(GameMatchmaking.LOBBY_NAME, LobbyKind.SqlFilter));
        }
        if (watcher.InLobby)
        {
            Watch(watcher.RoomList);
        }
        for (int i = _arriving.Count - 1; i >= 0; i--)
        {
            if (_arriving[i].Bot.IsCompleted)
            {
                if (_arriving[i].Bot.IsCompletedSuccessfully && _arriving[i].Bot.Result is { } bot)
                {
                    _bots.Add(bot);
                }
                _arriving.RemoveAt(i);
            }
        }
        var now = _clock.Elapsed;
        foreach (var bot in _bots)
        {
            bot.Step(now);
        }
        Volatile.Write(ref _botsPlaying, _bots.Count(b => b.Phase == FillBotPhase.Playing));
        foreach (var done in _bots.Where(b => b.Phase == FillBotPhase.Done).ToArray())
        {
            done.Dispose();
            _bots.Remove(done);
        }
    }

    private void Watch(IReadOnlyList<RoomInfo> rooms)
    {
        var now = _clock.Elapsed;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var room in rooms)
        {
            if (room.RemovedFromList || !room.IsOpen || !IsWaitingMatchmakingRoom(room.CustomProperties, out int expected) || room.PlayerCount == 0)
            {
                continue;
            }
            seen.Add(room.Name);
            if (!_waitingSince.TryGetValue(room.Name, out var since))
            {
                _waitingSince[room.Name] = now;
                continue;
            }
            // The list lags behind the room; a bot inside sees its count as it is.
            var inside = _bots.Where(b => b.Room == room.Name && b.Client.CurrentRoom is not null).Select(b => b.Client.CurrentRoom!.PlayerCount);
            int players = inside.Append(room.PlayerCount).Max();
            int coming = _bots.Count(b => b.Room == room.Name && b.Phase is FillBotPhase.Connecting or FillBotPhase.Joining) + _arriving.Count(a => a.Room == room.Name);
            int missing = Math.Min(expected, room.MaxPlayers) - players - coming;
            if (now - since >= _settings.Wait && missing > 0)
            {
                _logger.LogInformation("Room {Room} has waited {Seconds:0.0} s with {Players} of {Expected} players; {Missing} bots join", room.Name, (now - since).TotalSeconds, room.PlayerCount, expected, missing);
                for (int i = 0; i < missing; i++)
                {
                    Add(room.Name);
                }
            }
        }
        foreach (var gone in _waitingSince.Keys.Where(name => !seen.Contains(name)).ToArray())
        {
            _waitingSince.Remove(gone);
        }
    }

    /// <summary>Whether the listed properties are those of a matchmaking room that has not started, and how many players it expects.</summary>
    public static bool IsWaitingMatchmakingRoom(PropertyTable properties, out int expected)
    {
        ArgumentNullException.ThrowIfNull(properties);
        expected = properties.TryGetValue(MatchKeys.EXPECTED_PLAYERS, out var value) && value is int count ? count : 0;
        return properties.ContainsKey(MatchKeys.MATCHMAKING)
            && properties.TryGetValue(MatchKeys.MATCH_STARTED, out var started) && started is int flag && flag == 0
            && expected > 0;
    }

    private void Add(string room)
    {
        int number = Interlocked.Increment(ref _botsAdded);
        var stop = _stop.Token;
        _arriving.Add((room, Task.Run(async () =>
        {
            try
            {
                var (user, token) = await IdentityAsync($"fill-bot-{number}", stop).ConfigureAwait(false);
                var identity = FillBotIdentity.Generate(user, token, _settings.Car, new Random(_random.Next()));
                return new FillBot(ConnectSettings(), _settings.Transport, room, identity, _loggers.CreateLogger("Darvok.FillBots." + identity.NickName));
            }
            catch (Exception error) when (error is HttpRequestException or InvalidOperationException or TaskCanceledException)
            {
                _logger.LogWarning("A bot for room {Room} could not sign in: {Reason}", room, error.Message);
                return null;
            }
        }, stop)));
    }

    /// <summary>A back-end sign-in with a fresh development wallet, or a plain user id when there is no back end.</summary>
    private async Task<(string User, string Token)> IdentityAsync(string fallback, CancellationToken stop) =>
        _settings.BackendUrl is { } backend
            ? await BotSignIn.SignInAsync(_http, backend, stop).ConfigureAwait(false)
            : (fallback + "-" + Guid.NewGuid().ToString("N")[..8], "");

    private ConnectSettings ConnectSettings() => new() { Host = _settings.Host, Port = _settings.Port, AppId = _settings.AppId, AppVersion = _settings.AppVersion };

    /// <summary>Stops the watcher and the bots; the bots leave their rooms.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_loop is not null)
        {
            await _loop.ConfigureAwait(false);
        }
        try
        {
            // A sign-in under way ends with the cancel; its bot, if it was made, is stopped below.
            await Task.WhenAll(_arriving.Select(a => a.Bot)).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception error) when (error is OperationCanceledException or TimeoutException)
        {
        }
        foreach (var bot in _bots)
        {
            bot.Dispose();
        }
        _bots.Clear();
        foreach (var (_, arriving) in _arriving)
        {
            if (arriving.IsCompletedSuccessfully)
            {
                arriving.Result?.Dispose();
            }
        }
        if (_watcher is not null)
        {
            _watcher.Disconnect();
            _watcher.Service();
            _watcher.Dispose();
        }
        _http.Dispose();
        _stop.Dispose();
    }
}
