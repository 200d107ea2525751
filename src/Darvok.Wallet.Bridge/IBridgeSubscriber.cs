namespace Darvok.Wallet.Bridge;

/// <summary>A live socket as the relay sees it: it can be handed frames to write, in order.</summary>
internal interface IBridgeSubscriber
{
    /// <summary>Queues a frame for writing; false when the socket cannot keep up or is gone.</summary>
    bool TryEnqueue(string frame);
}
