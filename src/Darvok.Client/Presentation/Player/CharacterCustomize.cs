using Darvok.Client.Content.Art;
using Darvok.Client.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Rendering;
using Darvok.Simulation.Model;

namespace Darvok.Client.Presentation.Player;

/// <summary>
/// Dresses a robot model from a character record: the body and the five part kinds in their colour variants,
/// tinted by the player's slot. A part id the models do not have gets the default part, with one warning per record.
/// Dressed meshes are shared between robots in the same dress, so a dress is built once.
/// </summary>
public sealed class CharacterCustomize : CoreBehaviour
{
    private static readonly LogGroup _log = Log.For("CharacterCustomize");
    private static readonly Dictionary<RobotDress, Mesh> _meshes = [];

    public MeshRenderer? Renderer { get; set; }

    public RobotDress Dress { get; private set; }

    /// <summary>Hides the model (a robot dead for a while) without touching its blink or see-through state.</summary>
    public bool Hidden { get; set; }

    /// <summary>The dress a record asks for, with unknown ids replaced by the defaults; <paramref name="warned"/> says whether any was.</summary>
    public static RobotDress DressOf(RuntimePlayer? record, int slot, out bool warned)
    {
        var unknown = false;
        int Part(int id, int count)
        {
            if ((uint)id < (uint)count)
            {
                return id;
            }
            unknown = true;
            return 0;
        }
        var r = record ?? new RuntimePlayer();
        var dress = new RobotDress(
            Part(r.b, RobotArt.BODY_SHAPES),
            Part(r.e, RobotArt.SHAPES_PER_PART), Part(r.eC, ArtPalette.VariantCount),
            Part(r.hr, RobotArt.SHAPES_PER_PART), Part(r.hrC, ArtPalette.VariantCount),
            Part(r.ha, RobotArt.SHAPES_PER_PART), Part(r.haC, ArtPalette.VariantCount),
            Part(r.f, RobotArt.SHAPES_PER_PART), Part(r.fC, ArtPalette.VariantCount),
            Part(r.bp, RobotArt.SHAPES_PER_PART), Part(r.bpC, ArtPalette.VariantCount),
            ArtPalette.Slot(slot));
        warned = unknown;
        return dress;
    }

    /// <summary>The shared mesh of a dress, built on first use.</summary>
    public static Mesh MeshOf(in RobotDress dress)
    {
        if (!_meshes.TryGetValue(dress, out var mesh))
        {
            mesh = RobotArt.Build(dress);
            _meshes.Add(dress, mesh);
        }
        return mesh;
    }

    public void Apply(RuntimePlayer? record, int slot)
    {
        var dress = DressOf(record, slot, out var warned);
        if (warned)
        {
            _log.Warning($"The character '{record?.id}' of slot {slot} names parts the robot models do not have; those get the default part.");
        }
        Dress = dress;
        if (Renderer is not null)
        {
            Renderer.Mesh = MeshOf(dress);
        }
    }
}
