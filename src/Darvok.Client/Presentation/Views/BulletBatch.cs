using System.Numerics;
using Darvok.Client.Content.Art;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Views;

/// <summary>
/// Draws every bullet and its trail in one mesh rebuilt each frame into buffers sized once: a glowing head
/// and a tapering ribbon per bullet, in its family's colour, additive and unlit. One draw call for all of them.
/// A bullet that ends leaves its trail here: the ribbon's tail catches up with the impact point while it fades,
/// instead of vanishing with the bullet.
/// </summary>
public sealed class BulletBatch : Behaviour
{
    public const int CAPACITY = 600;
    private const int VERTICES_PER_BULLET = 4 + BulletView.TRAIL_POINTS * 2;
    private const int INDICES_PER_BULLET = 6 + (BulletView.TRAIL_POINTS - 1) * 6;
    private const float HEIGHT = 1f;

    /// <summary>Trails kept fading after their bullet ended, at most.</summary>
    public const int FADING_CAPACITY = 256;

    /// <summary>Seconds an ended bullet's trail takes to fade out at its impact.</summary>
    public const float TRAIL_FADE_SECONDS = 0.3f;

    private readonly List<BulletView> _bullets = new(CAPACITY);
    private readonly Vector3[] _fadingPoints = new Vector3[FADING_CAPACITY * BulletView.TRAIL_POINTS];
    private readonly FadingTrail[] _fading = new FadingTrail[FADING_CAPACITY];
    private int _fadingCount;
    private Mesh? _mesh;

    private struct FadingTrail
    {
        public int Points;
        public float Age;
        public float Radius;
        public WeaponFamily Family;
    }

    public MeshRenderer? Renderer { get; set; }

    public int Count => _bullets.Count;

    /// <summary>Trails of ended bullets still fading.</summary>
    public int FadingCount => _fadingCount;

    /// <summary>Ended bullets whose view was told where the simulation ended them.</summary>
    public int ImpactsMatched { get; private set; }

    /// <summary>Seconds the oldest fading trail has faded for; 0 when none fades.</summary>
    public float OldestFadingAge => _fadingCount == 0 ? 0 : _fading[Oldest()].Age;

    public void Register(BulletView bullet)
    {
        if (!_bullets.Contains(bullet))
        {
            _bullets.Add(bullet);
        }
    }

    public void Unregister(BulletView bullet) => _bullets.Remove(bullet);

    /// <summary>The bullet ended: it leaves the batch, and its trail stays to fade at its last position.</summary>
    public void Release(BulletView bullet)
    {
        if (!_bullets.Remove(bullet))
        {
            return;
        }
        var trail = bullet.Trail;
        var impact = bullet.Impact;
        if (trail.Length + (impact is null ? 0 : 1) < 2)
        {
            return;
        }
        // When full, the oldest fading trail gives its place.
        var slot = _fadingCount < FADING_CAPACITY ? _fadingCount++ : Oldest();
        var points = _fadingPoints.AsSpan(slot * BulletView.TRAIL_POINTS, BulletView.TRAIL_POINTS);
        var count = trail.Length;
        if (impact is { } end)
        {
            // The trail runs on to where the bullet ended, its oldest point dropped when full.
            count = Math.Min(trail.Length + 1, BulletView.TRAIL_POINTS);
            trail[..(count - 1)].CopyTo(points[1..]);
            points[0] = end;
        }
        else
        {
            trail.CopyTo(points);
        }
        _fading[slot] = new FadingTrail { Points = count, Age = 0, Radius = bullet.Radius, Family = bullet.Family };
    }

    /// <summary>
    /// The simulation ended the bullet whose handle hashes to <paramref name="bulletHash"/> at <paramref name="impact"/>:
    /// its view, still here until the views are updated, keeps the point for its trail. False when no view matches.
    /// </summary>
    public bool EndAt(int bulletHash, Vector3 impact)
    {
        for (var i = 0; i < _bullets.Count; i++)
        {
            if (Simulation.Combat.BulletEnd.HashOf(_bullets[i].EntityRef) == bulletHash)
            {
                _bullets[i].EndAt(impact);
                ImpactsMatched++;
                return true;
            }
        }
        return false;
    }

    private int Oldest()
    {
        var oldest = 0;
        for (var i = 1; i < _fadingCount; i++)
        {
            if (_fading[i].Age > _fading[oldest].Age)
            {
                oldest = i;
            }
        }
        return oldest;
    }

    protected override void Awake()
    {
        var mesh = BatchMesh.Create("Bullets", CAPACITY * VERTICES_PER_BULLET, CAPACITY * INDICES_PER_BULLET);
        for (var b = 0; b < CAPACITY; b++)
        {
            var v = b * VERTICES_PER_BULLET;
            var i = b * INDICES_PER_BULLET;
            Quad(mesh.Indices, ref i, v, v + 1, v + 2, v + 3);
            for (var p = 0; p < BulletView.TRAIL_POINTS - 1; p++)
            {
                var t = v + 4 + p * 2;
                Quad(mesh.Indices, ref i, t, t + 1, t + 3, t + 2);
            }
        }
        _mesh = BatchMesh.Attach(mesh, Renderer);
    }

    protected override void LateUpdate()
    {
        if (_mesh is null)
        {
            return;
        }
        var vertices = _mesh.Vertices;
        var colors = _mesh.Colors;
        var count = Math.Min(_bullets.Count, CAPACITY);
        for (var b = 0; b < count; b++)
        {
            var bullet = _bullets[b];
            Write(bullet.Trail, bullet.CachedTransform.Position, bullet.Family, bullet.Radius, 1, true, vertices, colors, b * VERTICES_PER_BULLET);
        }
        count = WriteFading(Time.DeltaTime, vertices, colors, count);
        BatchMesh.Finish(_mesh, count, VERTICES_PER_BULLET, CAPACITY);
    }

    /// <summary>Ages the ended trails, drops the faded ones, and writes the others after the live bullets; returns the slots used.</summary>
    private int WriteFading(float deltaTime, Vector3[] vertices, Color[] colors, int used)
    {
        for (var i = _fadingCount - 1; i >= 0; i--)
        {
            ref var trail = ref _fading[i];
            trail.Age += deltaTime;
            if (trail.Age < TRAIL_FADE_SECONDS)
            {
                continue;
            }
            var last = --_fadingCount;
            if (i != last)
            {
                _fading[i] = _fading[last];
                _fadingPoints.AsSpan(last * BulletView.TRAIL_POINTS, BulletView.TRAIL_POINTS).CopyTo(_fadingPoints.AsSpan(i * BulletView.TRAIL_POINTS));
            }
        }
        for (var i = 0; i < _fadingCount && used < CAPACITY; i++)
        {
            ref var trail = ref _fading[i];
            var points = _fadingPoints.AsSpan(i * BulletView.TRAIL_POINTS, trail.Points);
            var t = trail.Age / TRAIL_FADE_SECONDS;
            // The tail runs into the impact point (the newest point) as the ribbon fades.
            var impact = points[0];
            var shrink = MathF.Min(1, deltaTime / MathF.Max(1e-3f, TRAIL_FADE_SECONDS - trail.Age + deltaTime));
            for (var p = 1; p < points.Length; p++)
            {
                points[p] = Vector3.Lerp(points[p], impact, shrink);
            }
            Write(points, impact, trail.Family, trail.Radius, 1 - t, false, vertices, colors, used * VERTICES_PER_BULLET);
            used++;
        }
        return used;
    }

    private static void Write(ReadOnlySpan<Vector3> trail, Vector3 position, WeaponFamily family, float radius, float alpha, bool drawHead, Vector3[] vertices, Color[] colors, int v)
    {
        var color = ArtPalette.Shot(family);
        var points = trail.Length;
        var head = points > 0 ? trail[0] : position;
        head.Y = HEIGHT;
        // A diamond pointing along the flight; an ended bullet has no head left.
        var r = drawHead ? MathF.Min(radius, 0.3f) * 0.9f : 0;
        var forward = points > 1 ? trail[0] - trail[1] : Vector3.UnitZ;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var across = new Vector3(-forward.Z, 0, forward.X);
        vertices[v] = head - forward * r;
        vertices[v + 1] = head + across * r * 0.7f;
        vertices[v + 2] = head + forward * r * 1.6f;
        vertices[v + 3] = head - across * r * 0.7f;
        for (var k = 0; k < 4; k++)
        {
            colors[v + k] = color;
        }
        for (var p = 0; p < BulletView.TRAIL_POINTS; p++)
        {
            var t = v + 4 + p * 2;
            var index = Math.Min(p, Math.Max(0, points - 1));
            var at = points > 0 ? trail[index] : head;
            at.Y = HEIGHT;
            var next = points > 1 ? trail[Math.Min(index + 1, points - 1)] : at;
            var prev = index > 0 ? trail[index - 1] : at;
            var along = prev - next;
            along.Y = 0;
            var side = along.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) : Vector3.Zero;
            var fade = 1 - (float)p / (BulletView.TRAIL_POINTS - 1);
            var width = MathF.Min(radius, 0.3f) * 0.6f * fade;
            vertices[t] = at - side * width;
            vertices[t + 1] = at + side * width;
            colors[t] = colors[t + 1] = color * new Color(1, 1, 1, fade * 0.8f * alpha);
        }
    }

    private static void Quad(ushort[] indices, ref int i, int a, int b, int c, int d)
    {
        // Faces up, wound to be seen from above.
        indices[i++] = (ushort)a;
        indices[i++] = (ushort)c;
        indices[i++] = (ushort)b;
        indices[i++] = (ushort)a;
        indices[i++] = (ushort)d;
        indices[i++] = (ushort)c;
    }
}
