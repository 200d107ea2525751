using System.Numerics;
using Darvok.Client.Content.Art;
using Darvok.Client.Core;
using Darvok.Simulation.Model;

namespace Darvok.Client.Presentation.Views;

/// <summary>
/// A bullet's view: its family's colour and the last few positions of its trail, drawn by <see cref="BulletBatch"/> with
/// all others. When the bullet ends, the batch keeps its trail until it has faded at the impact.
/// </summary>
public sealed class BulletView : EntityComponent
{
    public const int TRAIL_POINTS = 6;

    private readonly Vector3[] _trail = new Vector3[TRAIL_POINTS];
    private int _trailCount;

    public WeaponFamily Family { get; private set; }

    public float Radius { get; private set; } = 0.25f;

    public BulletBatch? Batch { get; set; }

    public int TrailCount => _trailCount;

    /// <summary>Trail point <paramref name="index"/>, 0 the newest.</summary>
    public Vector3 TrailPoint(int index) => _trail[index];

    /// <summary>The trail's points, newest first.</summary>
    public ReadOnlySpan<Vector3> Trail => _trail.AsSpan(0, _trailCount);

    /// <summary>Where the simulation ended the bullet, once it has; the trail runs on to it.</summary>
    public Vector3? Impact { get; private set; }

    /// <summary>The bullet ended at <paramref name="impact"/> in the tick just simulated, before its view goes.</summary>
    public void EndAt(Vector3 impact) => Impact = impact;

    protected override void OnContextSet(GameContext? context)
    {
        _trailCount = 0;
        Impact = null;
        if (PredictedFrame is { } frame && frame.TryGet<BulletFields>(EntityRef, out var fields))
        {
            Family = WeaponFamilies.OfAsset(fields.BulletData.Id.Value);
            Radius = frame.FindAsset<Simulation.Model.Assets.BulletData>(fields.BulletData.Id) is { } data && data.ShapeConfig.SphereRadius.RawValue > 0
                ? data.ShapeConfig.SphereRadius.ToFloat()
                : 0.25f;
        }
        Batch ??= Engine.FindObjectOfType<BulletBatch>();
        Batch?.Register(this);
    }

    // The bullet ended: its trail is handed to the batch, which lets it catch up with the impact and fade there.
    protected override void OnContextCleared(GameContext context) => Batch?.Release(this);

    protected override void LateUpdate()
    {
        var position = CachedTransform.Position;
        if (_trailCount > 0 && Vector3.DistanceSquared(position, _trail[0]) < 0.01f)
        {
            return;
        }
        for (var i = Math.Min(_trailCount, TRAIL_POINTS - 1); i > 0; i--)
        {
            _trail[i] = _trail[i - 1];
        }
        _trail[0] = position;
        _trailCount = Math.Min(_trailCount + 1, TRAIL_POINTS);
    }
}
