using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Darvok.Wallet.Protocol;

/// <summary>
/// Encrypted JSON-RPC between two peers over a <see cref="RelayConnection"/>. Responses are matched to
/// pending requests by id (unknown and repeated ids are ignored); incoming requests are handed to
/// <see cref="RequestReceived"/> one at a time, in arrival order, off the socket's receive loop so
/// that a slow handler (a person deciding) never stalls the socket.
/// </summary>
public sealed class PeerChannel : IAsyncDisposable
{
    private const int RememberedRequestIds = 256;

    private readonly RelayConnection _relay;
    private readonly byte[] _key;
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonRpcResponse>> _pending = new();
    private readonly Channel<(string Topic, JsonRpcRequest Request)> _requests =
        Channel.CreateUnbounded<(string, JsonRpcRequest)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly HashSet<long> _seenRequestIds = [];
    private readonly Queue<long> _seenOrder = new();
    private readonly Task _dispatch;

    public PeerChannel(RelayConnection relay, byte[] key, ILogger logger)
    {
        _relay = relay;
        _key = key;
        _logger = logger;
        _relay.FrameReceived += OnFrame;
        _dispatch = Task.Run(DispatchAsync);
    }

    /// <summary>Handles a request that arrived on the given topic; runs one at a time, never on the socket loop.</summary>
    public Func<string, JsonRpcRequest, Task>? RequestReceived { get; set; }

    public RelayConnection Relay => _relay;

    /// <summary>Registers interest in the response with this id; the task completes when it arrives.</summary>
    public Task<JsonRpcResponse> ExpectResponse(long id) =>
        _pending.GetOrAdd(id, _ => new TaskCompletionSource<JsonRpcResponse>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    public void ForgetResponse(long id) => _pending.TryRemove(id, out _);

    public Task PublishAsync(string topic, JsonRpcRequest request) =>
        PublishAsync(topic, request.ToUtf8Json(), WalletMethods.IsSilent(request.Method));

    /// <summary>Responses are always silent: only requests may wake a person up.</summary>
    public Task PublishAsync(string topic, JsonRpcResponse response) => PublishAsync(topic, response.ToUtf8Json(), true);

    /// <summary>Publishes a request and waits for its response, failing with <see cref="TimeoutException"/> after the time-out.</summary>
    public async Task<JsonRpcResponse> RequestAsync(string topic, JsonRpcRequest request, TimeSpan timeout, CancellationToken cancellationToken)
    {
        Task<JsonRpcResponse> response = ExpectResponse(request.Id);
        try
        {
            await PublishAsync(topic, request).ConfigureAwait(false);
            return await response.WaitAsync(timeout, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            ForgetResponse(request.Id);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _relay.FrameReceived -= OnFrame;
        _requests.Writer.TryComplete();
        foreach (TaskCompletionSource<JsonRpcResponse> pending in _pending.Values)
        {
            pending.TrySetCanceled();
        }

        await _dispatch.ConfigureAwait(false);
    }

    private Task PublishAsync(string topic, byte[] message, bool silent) =>
        _relay.PublishAsync(topic, PayloadCipher.Encrypt(message, _key).ToJson(), silent);

    private void OnFrame(SocketFrame frame)
    {
        EncryptedPayload? payload = EncryptedPayload.TryParse(frame.Payload);
        if (payload is null || !PayloadCipher.TryDecrypt(payload, _key, out byte[] plaintext))
        {
            _logger.LogWarning("Dropped a wallet message on {Topic} that failed its integrity check", frame.Topic);
            return;
        }

        if (!JsonRpcMessage.TryParse(plaintext, out JsonRpcRequest? request, out JsonRpcResponse? response))
        {
            _logger.LogWarning("Dropped a wallet message on {Topic} that is not JSON-RPC", frame.Topic);
            return;
        }

        if (response is not null)
        {
            if (_pending.TryRemove(response.Id, out TaskCompletionSource<JsonRpcResponse>? waiting))
            {
                waiting.TrySetResult(response);
            }
            else
            {
                _logger.LogDebug("Ignored a wallet response with an unknown id {Id}", response.Id);
            }

            return;
        }

        if (!RememberRequest(request!.Id))
        {
            _logger.LogDebug("Ignored a repeated wallet request {Id}", request.Id);
            return;
        }

        _requests.Writer.TryWrite((frame.Topic, request));
    }

    // The bridge may hand over the same cached request again (a peer re-sends while waiting); act on it once.
    private bool RememberRequest(long id)
    {
        lock (_seenRequestIds)
        {
            if (!_seenRequestIds.Add(id))
            {
                return false;
            }

            _seenOrder.Enqueue(id);
            if (_seenOrder.Count > RememberedRequestIds)
            {
                _seenRequestIds.Remove(_seenOrder.Dequeue());
            }

            return true;
        }
    }

    private async Task DispatchAsync()
    {
        await foreach ((string topic, JsonRpcRequest request) in _requests.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            Func<string, JsonRpcRequest, Task>? handler = RequestReceived;
            if (handler is null)
            {
                continue;
            }

            try
            {
                await handler(topic, request).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _logger.LogError(e, "Handling the wallet request {Method} failed", request.Method);
            }
        }
    }
}
