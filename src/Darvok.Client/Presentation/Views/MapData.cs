using Darvok.Client.Core;
using Darvok.Deterministic.Core;
using Darvok.Runtime.Rendering;
using Darvok.Simulation.Content.Maps;

namespace Darvok.Client.Presentation.Views;

/// <summary>One playable map's drawn geometry in a match scene; <see cref="MapSelector"/> turns on the one the match uses.</summary>
public sealed class MapData : CoreBehaviour
{
    public ArenaMap? Map { get; init; }

    public AssetGuid MapGuid => Map?.Guid ?? default;

    /// <summary>The bushes' batched renderer, faded while the local robot hides in one.</summary>
    public MeshRenderer? Bushes { get; set; }

    /// <summary>Each bush's area on the ground: centre and half size.</summary>
    public List<(System.Numerics.Vector2 Center, System.Numerics.Vector2 Half)> BushAreas { get; } = [];

    /// <summary>Bushes show at about 70 % opacity, and at half that while the local robot is inside one, so the player sees it.</summary>
    public const float HIDING_OPACITY = 0.5f;

    /// <summary>Where the local robot is, set by the match each frame; none without one.</summary>
    public System.Numerics.Vector3? LocalRobot { get; set; }

    private bool _faded;

    protected override void LateUpdate()
    {
        if (Bushes is null)
        {
            return;
        }
        var inside = false;
        if (LocalRobot is { } p)
        {
            foreach (var (center, half) in BushAreas)
            {
                if (MathF.Abs(p.X - center.X) <= half.X && MathF.Abs(p.Z - center.Y) <= half.Y)
                {
                    inside = true;
                    break;
                }
            }
        }
        if (inside != _faded)
        {
            _faded = inside;
            Bushes.Material.Color = new Runtime.Mathematics.Color(1, 1, 1, inside ? HIDING_OPACITY : 1);
        }
    }
}
