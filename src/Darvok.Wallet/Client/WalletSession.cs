using Darvok.Wallet.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Wallet.Client;

/// <summary>
/// The app side of one wallet session: a new pairing (shown as <see cref="Uri"/>) or a session resumed
/// from its saved copy. Every operation is asynchronous; events are raised on the synchronization
/// context that was current when the session was made (the game's main thread), or on a worker
/// thread when there was none.
/// </summary>
public sealed partial class WalletSession : IAsyncDisposable
{
    private readonly object _gate = new();
    private readonly WalletSessionOptions _options;
    private readonly ILogger _logger;
    private readonly SynchronizationContext? _eventContext;
    private readonly string _bridgeUrl;
    private readonly byte[] _key;
    private readonly string _clientId;
    private readonly string _handshakeTopic;
    private readonly long _handshakeId;
    private readonly bool _resumed;

    private bool _connected;
    private bool _ended;
    private bool _connecting;
    private IReadOnlyList<string> _accounts = [];
    private int _chainId;
    private string? _peerId;
    private ClientMeta? _peerMeta;
    private PeerChannel? _channel;
    private Task? _connectTask;

    private WalletSession(WalletSessionOptions options, ILoggerFactory? loggerFactory, SavedSession? saved)
    {
        _options = options;
        _logger = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger<WalletSession>();
        _eventContext = SynchronizationContext.Current;
        if (saved is null)
        {
            _bridgeUrl = options.BridgeUrl;
            _key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(PairingUri.KeyLength);
            _clientId = Guid.NewGuid().ToString();
            _handshakeTopic = Guid.NewGuid().ToString();
            _handshakeId = JsonRpcIds.Next();
            _chainId = options.ChainId;
        }
        else
        {
            _bridgeUrl = saved.Bridge;
            Hex.TryDecode(saved.Key, out _key);
            _clientId = saved.ClientId;
            _handshakeTopic = saved.HandshakeTopic;
            _handshakeId = saved.HandshakeId;
            _chainId = saved.ChainId;
            _accounts = saved.Accounts.ToArray();
            _peerId = saved.PeerId;
            _peerMeta = saved.PeerMeta;
            _connected = true;
            _resumed = true;
        }
    }

    /// <summary>Raised when the wallet approved a new pairing, or when a resumed session is back on the bridge.</summary>
    public event EventHandler<SessionConnectedEventArgs>? SessionConnected;

    /// <summary>Raised when the session ended, by the wallet or by <see cref="DisconnectAsync"/>.</summary>
    public event EventHandler? SessionDisconnected;

    /// <summary>Raised when a new pairing starts waiting for the wallet: the moment to show <see cref="Uri"/>.</summary>
    public event EventHandler? ConnectionStarted;

    /// <summary>Raised when the wallet changed the session's accounts or chain.</summary>
    public event EventHandler? SessionUpdated;

    public bool Connected
    {
        get { lock (_gate) { return _connected; } }
    }

    public bool Connecting
    {
        get { lock (_gate) { return _connecting; } }
    }

    /// <summary>The wallet's addresses; the game signs with the first.</summary>
    public IReadOnlyList<string> Accounts
    {
        get { lock (_gate) { return _accounts; } }
    }

    public int ChainId
    {
        get { lock (_gate) { return _chainId; } }
    }

    public ClientMeta? PeerMeta
    {
        get { lock (_gate) { return _peerMeta; } }
    }

    /// <summary>True for a session restored from its saved copy rather than paired now.</summary>
    public bool IsResumed => _resumed;

    /// <summary>The pairing link for the QR code or the wallet app. It carries the session key: never log it.</summary>
    public string Uri => new PairingUri(_handshakeTopic, _bridgeUrl, _key).Format();

    /// <summary>A new pairing with a fresh key, client id and handshake topic.</summary>
    public static WalletSession CreateNew(WalletSessionOptions options, ILoggerFactory? loggerFactory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new WalletSession(options, loggerFactory, null);
    }

    /// <summary>Restores a session from <see cref="Save"/>'s text; false when the text holds no usable session.</summary>
    public static bool TryResume(string? saved, WalletSessionOptions options, ILoggerFactory? loggerFactory, out WalletSession? session)
    {
        ArgumentNullException.ThrowIfNull(options);
        SavedSession? parsed = SavedSession.TryParse(saved);
        session = parsed is null ? null : new WalletSession(options, loggerFactory, parsed);
        return session is not null;
    }

    /// <summary>The stored session when the store holds a usable one, else a new pairing (a bad copy is deleted).</summary>
    public static WalletSession ResumeOrCreate(WalletSessionOptions options, ILoggerFactory? loggerFactory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? stored = options.Store?.Load();
        if (TryResume(stored, options, loggerFactory, out WalletSession? session))
        {
            return session!;
        }

        if (stored is not null)
        {
            options.Store!.Delete();
        }

        return CreateNew(options, loggerFactory);
    }

    /// <summary>The session's saved form: accounts, chain, bridge, key, ids and both peers' metadata.</summary>
    public string Save()
    {
        lock (_gate)
        {
            return new SavedSession(
                _connected, _accounts, _chainId, _bridgeUrl, Hex.Encode(_key), _clientId, _options.ClientMeta,
                _peerId ?? "", _peerMeta, _handshakeId, _handshakeTopic).ToJson();
        }
    }

    /// <summary>Closes the socket but keeps the session, so that it can be resumed from its saved copy.</summary>
    public async ValueTask DisposeAsync()
    {
        PeerChannel? channel;
        lock (_gate)
        {
            channel = _channel;
            _channel = null;
        }

        await CloseChannelAsync(channel).ConfigureAwait(false);
    }

    public override string ToString() => $"Wallet session {_clientId} (connected: {Connected})";

    private void Raise(Action raise)
    {
        if (_eventContext is null)
        {
            raise();
        }
        else
        {
            _eventContext.Post(_ => raise(), null);
        }
    }

    private void SaveToStore()
    {
        _options.Store?.Save(Save());
    }

    private static async Task CloseChannelAsync(PeerChannel? channel)
    {
        if (channel is null)
        {
            return;
        }

        await channel.DisposeAsync().ConfigureAwait(false);
        await channel.Relay.DisposeAsync().ConfigureAwait(false);
    }
}
