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
}
