/*
 * Keeps one mesh with room for a fixed number of discs and moves them under the registered robots.
 * Waking writes what stays the same, the colours, the triangles and a unit circle for the rim;
 * each late update then writes only vertex positions and passes on how many discs are in use.
 * Robot views register and unregister themselves as they are bound and unbound, and decide through
 * their own flag whether they cast.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.Presentation.Player;

/// <summary>
/// The dark soft disc under every robot, all in one mesh rebuilt each frame into buffers sized once: one draw call
/// for every shadow instead of one per robot. Each disc is a fan, dark at the centre and clear at the rim.
/// </summary>
public sealed class RobotShadowBatch : Behaviour
{
    public const int CAPACITY = 64;
    public const int SEGMENTS = 16;
    public const float GROUND_HEIGHT = 0.015f;
    /// <summary>
    /// One centre plus 16 rim points makes 17 vertices and 48 indices a disc; 64 discs need 1088
    /// vertices, well within the 16-bit indices.
    /// </summary>
    private const int VERTICES_PER_DISC = SEGMENTS + 1;
    private const int INDICES_PER_DISC = SEGMENTS * 3;

    private readonly List<RobotView> _robots = new(CAPACITY);
    private readonly Vector2[] _rim = new Vector2[SEGMENTS];
    private Mesh? _mesh;

    public MeshRenderer? Renderer { get; set; }

    public float Radius { get; set; } = 0.8f;

    public float Opacity { get; set; } = 0.45f;

    /// <summary>Shadows drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Register(RobotView robot)
    {
        if (!_robots.Contains(robot))
        {
            _robots.Add(robot);
        }
    }

    public void Unregister(RobotView robot) => _robots.Remove(robot);

    protected override void Awake()
    {
        var mesh = Views.BatchMesh.Create("Robot Shadows", CAPACITY * VERTICES_PER_DISC, CAPACITY * INDICES_PER_DISC);
        for (var s = 0; s < SEGMENTS; s++)
        {
            var angle = s * MathF.Tau / SEGMENTS;
            _rim[s] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        // Opacity is baked into the vertex colours here, so it has to be set before waking, while
        // the radius is read anew each frame.
        var centre = new Color(0, 0, 0, Opacity);
        var clear = new Color(0, 0, 0, 0);
        for (var d = 0; d < CAPACITY; d++)
        {
            var v = d * VERTICES_PER_DISC;
            var i = d * INDICES_PER_DISC;
            mesh.Colors[v] = centre;
            for (var s = 0; s < SEGMENTS; s++)
            {
                mesh.Colors[v + 1 + s] = clear;
                // Wound to face up, seen from above.
                mesh.Indices[i++] = (ushort)v;
                // The remainder closes the fan: in disc 1, whose centre is vertex 17, the last
                // triangle is 17, 18, 33.
                mesh.Indices[i++] = (ushort)(v + 1 + (s + 1) % SEGMENTS);
                mesh.Indices[i++] = (ushort)(v + 1 + s);
            }
        }
        _mesh = Views.BatchMesh.Attach(mesh, Renderer);
    }

    protected override void LateUpdate()
    {
        if (_mesh is null)
        {
            return;
        }
        var vertices = _mesh.Vertices;
        var drawn = 0;
        // The limit counts discs drawn, not robots looked at, so those that cast nothing use up no
        // room.
        for (var r = 0; r < _robots.Count && drawn < CAPACITY; r++)
        {
            var robot = _robots[r];
            if (!robot.CastsShadow || !robot.Object.ActiveInHierarchy)
            {
                continue;
            }
            var at = robot.CachedTransform.Position;
            // Discs are packed by drawn count rather than list position, leaving no stale disc
            // among those in use.
            var v = drawn * VERTICES_PER_DISC;
            // The robot's own height is ignored: the disc stays at the fixed ground height.
            vertices[v] = new Vector3(at.X, GROUND_HEIGHT, at.Z);
            for (var s = 0; s < SEGMENTS; s++)
            {
                vertices[v + 1 + s] = new Vector3(at.X + _rim[s].X * Radius, GROUND_HEIGHT, at.Z + _rim[s].Y * Radius);
            }
            drawn++;
        }
        Drawn = drawn;
        Views.BatchMesh.Finish(_mesh, drawn, VERTICES_PER_DISC, CAPACITY);
    }
}
