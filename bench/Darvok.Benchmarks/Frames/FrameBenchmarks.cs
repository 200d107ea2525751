/*
 * Measures copying, filtering and checksumming a populated frame. Setup fills one source frame and
 * creates a target on the same context; the measured methods then only read the source, and the
 * copy overwrites only the target. Every invocation therefore meets the same data, and no method
 * depends on another having run first.
 */
using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Systems;

namespace Darvok.Benchmarks.Frames;

/// <summary>
/// A frame shaped like a busy match: 30 robots with six components each and 300 bullets with
/// two. Copying it is what prediction and rollback do every tick.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private FrameBase _source = null!;
    private FrameBase _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        var registry = new ComponentRegistry();
        registry.Register<BenchTransform>(serializer: BenchSerializers.Transform);
        registry.Register<BenchStatus>(serializer: BenchSerializers.Status);
        registry.Register<BenchMovement>(serializer: BenchSerializers.Movement);
        registry.Register<BenchWeapon>(serializer: BenchSerializers.Weapon);
        registry.Register<BenchPlayer>(serializer: BenchSerializers.Player);
        registry.Register<BenchBullet>(serializer: BenchSerializers.Bullet);
        // The system array is empty: these frames only hold data, and nothing here simulates them.
        var context = new SimulationContext(registry, new AssetDatabase(), Array.Empty<SystemBase>(), null, 60, 30);
        _source = new FrameBase(context);
        for (int i = 0; i < 30; i++)
        {
            var robot = _source.Create();
            _source.Add(robot, new BenchTransform { Position = new FixedVector3(i, 0, i) });
            _source.Add(robot, new BenchStatus { Health = 100 });
            _source.Add(robot, new BenchMovement { Player = i });
            _source.Add(robot, new BenchWeapon { Ammo = 5 });
            _source.Add(robot, new BenchPlayer { Kills = i });
            // With this sixth component robots match bullet queries too: 330 entities carry
            // BenchTransform and BenchBullet, 30 carry the other four, 780 components in all.
            _source.Add(robot, new BenchBullet());
        }
        for (int i = 0; i < 300; i++)
        {
            var bullet = _source.Create();
            _source.Add(bullet, new BenchTransform { Position = new FixedVector3(i, 1, 0) });
            _source.Add(bullet, new BenchBullet { Time = i });
        }
        _target = new FrameBase(context);
        // One copy before measuring means the target already holds the source's contents when
        // CopyFrame is first timed.
        _target.CopyFrom(_source);
    }

    [Benchmark]
    public void CopyFrame() => _target.CopyFrom(_source);

    [Benchmark]
    public Fixed64 IterateThreeComponentTypes()
    {
        Fixed64 sum = default;
        // Only robots carry all three types, so 30 of the 330 entities match. Component2 and
        // Component3 follow the order of the type arguments: status, then movement. Health is 100
        // and acceleration stays at its default, so the sum is 3000.
        var filter = _source.Filter<BenchPlayer, BenchStatus, BenchMovement>();
        while (filter.Next(out _))
        {
            sum += filter.Component2.Health + filter.Component3.Acceleration;
        }
        return sum;
    }

    /// <summary>
    /// Advances the same filter without reading a component; the result is the number of matches,
    /// 30.
    /// </summary>
    public int NextOnly()
    {
        int n = 0;
        var filter = _source.Filter<BenchPlayer, BenchStatus, BenchMovement>();
        while (filter.Next(out _))
        {
            n++;
        }
        return n;
    }

    /// <summary>
    /// Walks a single component type; the kills were set to 0 through 29, so the result is 435.
    /// </summary>
    public int IterateOne()
    {
        int n = 0;
        foreach (var item in _source.Iterate<BenchPlayer>())
        {
            n += item.Component.Kills;
        }
        return n;
    }

    [Benchmark]
    public ulong Checksum() => _source.CalculateChecksum();
}
