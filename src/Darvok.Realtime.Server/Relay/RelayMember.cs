using Darvok.Realtime.Server.Limits;

namespace Darvok.Realtime.Server.Relay;

/// <summary>The relay's view of one room member.</summary>
internal sealed class RelayMember
{
    public RelayMember(int actorNumber, LockstepRelayOptions options, long nowMilliseconds)
    {
        ActorNumber = actorNumber;
        Messages = new TokenBucket(options.MessagesPerSecond, options.MessageBurst, nowMilliseconds);
        BadMessages = new TokenBucket(options.BadMessagesPerSecond, options.BadMessageBurst, nowMilliseconds);
    }

    public int ActorNumber { get; }

    /// <summary>The slot it plays, or -1 (a watcher, or not seated yet).</summary>
    public int Slot { get; set; } = -1;

    /// <summary>It asked for its seat since it (re)entered, so confirmations go to it.</summary>
    public bool Joined { get; set; }

    /// <summary>Its slot is marked present again with its first record that arrives in time.</summary>
    public bool AwaitingFirstInput { get; set; }

    /// <summary>It was cut off for bad input: nothing more is taken from it.</summary>
    public bool CutOff { get; set; }

    /// <summary>The newest tick up to which it holds every confirmation, as it last said.</summary>
    public int ConfirmedThrough { get; set; } = int.MinValue;

    /// <summary>The newest tick of its own records that reached the relay.</summary>
    public int InputReceivedThrough { get; set; } = int.MinValue;

    public TokenBucket Messages;

    public TokenBucket BadMessages;

    /// <summary>Bad messages since its last log line, and when that line was written.</summary>
    public int BadSinceLog { get; set; }

    public long LastBadLog { get; set; } = long.MinValue;
}
