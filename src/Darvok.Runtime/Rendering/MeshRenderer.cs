using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? _ownMaterial;

    public Mesh? Mesh { get; set; }

    /// <summary>The material, possibly shared with other renderers.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of its material, made on first access so changes touch only it.</summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial is null || _ownMaterial != SharedMaterial)
            {
                _ownMaterial = SharedMaterial is null ? new Material() : new Material(SharedMaterial);
                SharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set
        {
            SharedMaterial = value;
            _ownMaterial = value;
        }
    }

    internal override void OnEngineEnable() => Engine.Rendering.Add(this);

    internal override void OnEngineDisable() => Engine.Rendering.Remove(this);

    internal override void OnClonedFrom(Behaviour source)
    {
        // A clone shares the template's material until it asks for its own.
        _ownMaterial = null;
    }
}
