namespace Darvok.Runtime.Rendering;

/// <summary>Where in the frame an injected pass runs.</summary>
public enum RenderPassEvent
{
    /// <summary>After every camera has drawn the scene, before overlays.</summary>
    AfterScene,

    /// <summary>After the overlays, just before the frame is shown.</summary>
    AfterOverlays,
}

/// <summary>GPU work injected into the frame, such as a blur of the camera image.</summary>
public interface IRenderPass
{
    RenderPassEvent Event { get; }

    /// <summary>Passes that are not active are skipped without cost.</summary>
    bool IsActive { get; }

    void Execute(IRenderPassContext context);
}
