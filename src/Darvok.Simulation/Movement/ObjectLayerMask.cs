namespace Darvok.Simulation.Movement;

/// <summary>Layer masks of the named layers (bit i = layer i); the pickup layer has none.</summary>
public static class ObjectLayerMask
{
    public static int Default { get; private set; } = 1;
    public static int Ignore { get; private set; } = 1;
    public static int Player { get; private set; } = 1;
    public static int Ground { get; private set; } = 1;

    /// <summary>What blocks: the default, player and ground layers.</summary>
    public static int Blocking { get; private set; } = 1;

    /// <summary>Recomputes the masks from <see cref="ObjectLayer"/>.</summary>
    public static void UpdateMasks()
    {
        Default = 1 << (ObjectLayer.Default % 32);
        Ignore = 1 << (ObjectLayer.Ignore % 32);
        Player = 1 << (ObjectLayer.Player % 32);
        Ground = 1 << (ObjectLayer.Ground % 32);
        Blocking = Default | Player | Ground;
    }
}
