using Darvok.Runtime.Routines;

namespace Darvok.Runtime.Core;

/// <summary>A release of unused device resources that completes at the end of the frame; a routine can yield it.</summary>
public sealed class AssetUnloadOperation : IWaitCondition
{
    internal AssetUnloadOperation()
    {
    }

    public bool IsDone { get; private set; }

    bool IWaitCondition.KeepWaiting => !IsDone;

    internal void Complete() => IsDone = true;
}
