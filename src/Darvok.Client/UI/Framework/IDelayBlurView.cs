namespace Darvok.Client.UI.Framework;

/// <summary>A view whose blurred background waits a few rendered frames before it is taken.</summary>
public interface IDelayBlurView
{
    int DelayFrames { get; }
}
