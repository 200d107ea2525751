using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Rendering;

/// <summary>A soft dark disc on the ground below its object, the cheap stand-in for a cast shadow.</summary>
public sealed class BlobShadow : Behaviour
{
    public float Radius { get; set; } = 0.6f;

    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.5f;

    /// <summary>Height of the ground the disc lies on.</summary>
    public float GroundHeight { get; set; } = 0.01f;

    internal override void OnEngineEnable() => Engine.Rendering.Add(this);

    internal override void OnEngineDisable() => Engine.Rendering.Remove(this);
}
