using Darvok.Client.Core;
using Darvok.Deterministic.Core;

namespace Darvok.Client.Presentation.Views;

/// <summary>Holds one <see cref="MapData"/> per playable map below it and switches on the one a match is played on.</summary>
public sealed class MapSelector : CoreBehaviour
{
    private readonly List<MapData> _maps = new(4);

    public MapData? ActiveMap { get; private set; }

    public void SetActiveMap(MapData? mapData, bool force) => SetActiveMap(mapData?.MapGuid ?? default, force);

    /// <summary>Switches on every map whose asset is <paramref name="mapGuid"/> and off all others; the last one on becomes active.</summary>
    public void SetActiveMap(AssetGuid mapGuid, bool force)
    {
        if ((ActiveMap?.MapGuid ?? default) == mapGuid && !force)
        {
            return;
        }
        _maps.Clear();
        Object.GetComponentsInChildren(_maps, includeInactive: true);
        ActiveMap = null;
        foreach (var map in _maps)
        {
            var on = map.MapGuid == mapGuid && mapGuid != default;
            map.Object.SetActive(on);
            if (on)
            {
                ActiveMap = map;
            }
        }
    }
}
