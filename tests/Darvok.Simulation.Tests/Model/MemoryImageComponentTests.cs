/*
 * Finds the registered components flagged as memory images and compares two checksums for each:
 * one from its serializer, one from its raw bytes. The public test collects the types from both
 * registration calls and runs the generic check on them through reflection.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Darvok.Deterministic.Entities;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Serialization;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Tests.Model;

/// <summary>
/// A component flagged as its own memory image is checksummed and snapshotted from its memory in
/// runs: its serializer must write exactly those bytes, or peers that take the two paths differ.
/// </summary>
public class MemoryImageComponentTests
{
    [Fact]
    public void Every_component_flagged_as_a_memory_image_is_written_as_its_image()
    {
        var registry = new ComponentRegistry();
        PhysicsComponents.Register(registry);
        ComponentSetup.Register(registry);
        var flagged = registry.Types.Where(t => t.IsMemoryImage).ToList();
        // These two known types keep the test from passing with an empty list, where the loop
        // would check nothing.
        Assert.Contains(flagged, t => t.Type == typeof(Transform3D));
        Assert.Contains(flagged, t => t.Type == typeof(BulletFields));
        // The component type is known only at run time, so the generic method has to be found by
        // name and closed over it.
        var check = typeof(MemoryImageComponentTests).GetMethod(nameof(WritesItsImage), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        foreach (var info in flagged)
        {
            check.MakeGenericMethod(info.Type).Invoke(null, [info]);
        }
    }

    private static void WritesItsImage<T>(ComponentTypeInfo<T> info) where T : unmanaged
    {
        // The fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        var random = new System.Random(3);
        var bytes = new byte[Unsafe.SizeOf<T>()];
        for (int round = 0; round < 50; round++)
        {
            // Random bytes fill any padding too, so a serializer that skips a gap between fields
            // gives a different checksum.
            random.NextBytes(bytes);
            var value = MemoryMarshal.Read<T>(bytes);
            var byFields = new FrameSerializer(new FrameChecksumerBitStream(), writing: true);
            info.Serializer!(ref value, byFields);
            var byImage = new FrameChecksumerBitStream();
            byImage.WriteBytes(bytes);
            Assert.True(((FrameChecksumerBitStream)byFields.Stream).Checksum == byImage.Checksum,
                $"{info.Name} is flagged as its memory image, but its serializer writes other bytes.");
        }
    }
}
