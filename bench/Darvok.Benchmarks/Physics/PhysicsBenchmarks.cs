using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;

namespace Darvok.Benchmarks.Physics;

/// <summary>
/// The physics step and the two queries on a busy arena (<see cref="PhysicsArena"/>).
/// Run: dotnet run -c Release --project bench/Darvok.Benchmarks -- --filter '*PhysicsBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private PhysicsArena _arena = null!;
    private readonly PhysicsHitBuffer3D _hits = new();
    private Shape3D _probe;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new PhysicsArena();
        // Let the robots spread and settle against walls and into triggers, as in a running match.
        for (int i = 0; i < 600; i++)
        {
            _arena.Tick();
        }
        _probe = Shape3D.Sphere(Fixed64.One + Fixed64.Half);
        if (SphereOverlap() < 2 || LineCast20() < 2)
        {
            throw new InvalidOperationException("The benchmark queries no longer cross the arena's colliders.");
        }
    }

    /// <summary>One step: 30 dynamic capsules, 60 triggers, 400 static boxes.</summary>
    [Benchmark]
    public void Step() => _arena.Tick();

    /// <summary>A sphere of radius 1.5 touching a wall and a trigger among the robots, all layers and kinds.</summary>
    [Benchmark]
    public int SphereOverlap() =>
        _arena.Frame.OverlapShape3D(_probe, new FixedVector3(Fixed64.FromInt(41) + Fixed64.Half, 1, Fixed64.FromInt(61) + Fixed64.Half), FixedQuaternion.Identity, -1, PhysicsQueryKinds.All, _hits);

    /// <summary>A 20-unit diagonal line across the lattice, all layers and kinds.</summary>
    [Benchmark]
    public int LineCast20() =>
        _arena.Frame.LineCast3D(new FixedVector3(31, 1, 33), new FixedVector3(45, 1, 47) + new FixedVector3(Fixed64.FromRaw(9437), 0, Fixed64.FromRaw(9437)), -1, PhysicsQueryKinds.All, _hits);
}

