using Darvok.Runtime.Rendering;

namespace Darvok.RuntimeSample;

/// <summary>Copies the scene image, before any overlay is drawn, into a small texture.</summary>
internal sealed class GrabPass : IRenderPass
{
    public RenderTexture Target { get; } = new(320, 180) { Name = "Grab" };

    public RenderPassEvent Event => RenderPassEvent.AfterScene;

    public bool IsActive => true;

    public void Execute(IRenderPassContext context) => context.CopyFrame(Target);
}
