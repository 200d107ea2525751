using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Rendering;

/// <summary>The scene's sun: light travelling along its object's forward axis. The first enabled one is used.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    internal override void OnEngineEnable() => Engine.Rendering.Add(this);

    internal override void OnEngineDisable() => Engine.Rendering.Remove(this);
}
