using Darvok.Realtime.Protocol;

namespace Darvok.Realtime.Client.Callbacks;

/// <summary>The result of every operation other than entering and leaving rooms: property updates, lobby moves, master hand-over.</summary>
public interface IOperationResultCallbacks
{
    void OnOperationResult(OperationCode operation, ErrorCode returnCode, string message);
}
