namespace Darvok.Runtime.Core;

/// <summary>Places in the frame where hooks run.</summary>
public enum FramePoint
{
    /// <summary>Before input is read and before any behaviour updates.</summary>
    BeforeUpdate,

    /// <summary>After late updates, before rendering.</summary>
    AfterUpdate,

    /// <summary>After rendering and end-of-frame destruction.</summary>
    EndOfFrame,
}
