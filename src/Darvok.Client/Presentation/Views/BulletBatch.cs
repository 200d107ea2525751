using System.Numerics;
using Darvok.Client.Content.Art;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Views;

/// <summary>
/// Draws every bullet and its trail in one mesh rebuilt each frame into buffers sized once: a glowing head
/// and a tapering ribbon per bullet, in its family's colour, additive and unlit. One draw call for all of them.
/// </summary>
public sealed class BulletBatch : Behaviour
{
    public const int CAPACITY = 600;
    private const int VERTICES_PER_BULLET = 4 + BulletView.TRAIL_POINTS * 2;
    private const int INDICES_PER_BULLET = 6 + (BulletView.TRAIL_POINTS - 1) * 6;
    private const float HEIGHT = 1f;

    private readonly List<BulletView> _bullets = new(CAPACITY);
    private Mesh? _mesh;

    public MeshRenderer? Renderer { get; set; }

    public int Count => _bullets.Count;

    public void Register(BulletView bullet)
    {
        if (!_bullets.Contains(bullet))
        {
            _bullets.Add(bullet);
        }
    }

    public void Unregister(BulletView bullet) => _bullets.Remove(bullet);

    protected override void Awake()
    {
        var vertices = CAPACITY * VERTICES_PER_BULLET;
        _mesh = new Mesh("Bullets")
        {
            Vertices = new Vector3[vertices],
            Normals = new Vector3[vertices],
            Uvs = new Vector2[vertices],
            Colors = new Color[vertices],
            Indices = new ushort[CAPACITY * INDICES_PER_BULLET],
        };
        Array.Fill(_mesh.Normals, Vector3.UnitY);
        for (var b = 0; b < CAPACITY; b++)
        {
            var v = b * VERTICES_PER_BULLET;
            var i = b * INDICES_PER_BULLET;
            Quad(_mesh.Indices, ref i, v, v + 1, v + 2, v + 3);
            for (var p = 0; p < BulletView.TRAIL_POINTS - 1; p++)
            {
                var t = v + 4 + p * 2;
                Quad(_mesh.Indices, ref i, t, t + 1, t + 3, t + 2);
            }
        }
        _mesh.MarkChanged();
        if (Renderer is not null)
        {
            Renderer.Mesh = _mesh;
        }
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
            Write(_bullets[b], vertices, colors, b * VERTICES_PER_BULLET);
        }
        // Unused slots collapse to nothing.
        Array.Clear(vertices, count * VERTICES_PER_BULLET, (CAPACITY - count) * VERTICES_PER_BULLET);
        _mesh.MarkChanged();
    }

    private static void Write(BulletView bullet, Vector3[] vertices, Color[] colors, int v)
    {
        var color = ArtPalette.Shot(bullet.Family);
        var head = bullet.TrailCount > 0 ? bullet.TrailPoint(0) : bullet.CachedTransform.Position;
        head.Y = HEIGHT;
        // A diamond pointing along the flight.
        var r = MathF.Min(bullet.Radius, 0.3f) * 0.9f;
        var forward = bullet.TrailCount > 1 ? bullet.TrailPoint(0) - bullet.TrailPoint(1) : Vector3.UnitZ;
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
        var points = bullet.TrailCount;
        for (var p = 0; p < BulletView.TRAIL_POINTS; p++)
        {
            var t = v + 4 + p * 2;
            var index = Math.Min(p, Math.Max(0, points - 1));
            var at = points > 0 ? bullet.TrailPoint(index) : head;
            at.Y = HEIGHT;
            var next = points > 1 ? bullet.TrailPoint(Math.Min(index + 1, points - 1)) : at;
            var prev = index > 0 ? bullet.TrailPoint(index - 1) : at;
            var along = prev - next;
            along.Y = 0;
            var side = along.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) : Vector3.Zero;
            var fade = 1 - (float)p / (BulletView.TRAIL_POINTS - 1);
            var width = MathF.Min(bullet.Radius, 0.3f) * 0.6f * fade;
            vertices[t] = at - side * width;
            vertices[t + 1] = at + side * width;
            colors[t] = colors[t + 1] = color * new Color(1, 1, 1, fade * 0.8f);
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
