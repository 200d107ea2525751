/*
 * Checks how transforms combine with their parents, how reparenting converts placements, and how
 * looking and path lookup work. Each test sets up a small hierarchy on a headless engine and
 * compares vectors through AssertClose, since rotations leave rounding errors.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Largest distance between two vectors that still counts as equal.
    /// </summary>
    private const float EPSILON = 1e-4f;

    [Fact]
    public void World_placement_combines_the_parents_scale_rotation_and_position()
    {
        using var engine = TestEngine.Create();
        var parent = engine.CreateObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = parent.Object.CreateChild("Child").Transform;
        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), turns
        // to (2, 0, 0) and moves by 10 to (12, 0, 0).
        child.LocalPosition = new Vector3(0, 0, 1);

        // Turning 90 degrees about Y takes +Z to +X (left-handed, like the world).
        AssertClose(new Vector3(12, 0, 0), child.Position);
        AssertClose(new Vector3(1, 0, 0), child.Forward);
        AssertClose(new Vector3(2, 2, 2), child.LossyScale);

        // The child's world position has been read before, so this also shows that a later move of
        // the parent reaches it.
        parent.Position = new Vector3(0, 5, 0);
        AssertClose(new Vector3(2, 5, 0), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_either_the_world_placement_or_the_local_values(bool worldPositionStays)
    {
        using var engine = TestEngine.Create();
        var parent = engine.CreateObject("Parent").Transform;
        parent.Position = new Vector3(5, 0, 0);
        // A half turn about Y negates X and Z. Keeping the world placement, (1, 2, 3) minus (5, 0,
        // 0) is (-4, 2, 3), which turns into local (4, 2, -3). Keeping the local values, (1, 2, 3)
        // turns into (-1, 2, -3), and adding the parent's position gives world (4, 2, -3).
        parent.LocalEulerAngles = new Vector3(0, 180, 0);
        var item = engine.CreateObject("Item").Transform;
        item.Position = new Vector3(1, 2, 3);

        item.SetParent(parent, worldPositionStays);

        Assert.Same(parent, item.Parent);
        Assert.DoesNotContain(item.Object, engine.Scenes.ActiveScene.RootObjects);
        if (worldPositionStays)
        {
            AssertClose(new Vector3(1, 2, 3), item.Position);
            AssertClose(new Vector3(4, 2, -3), item.LocalPosition);
        }
        else
        {
            AssertClose(new Vector3(1, 2, 3), item.LocalPosition);
            AssertClose(new Vector3(4, 2, -3), item.Position);
        }
        // Without a parent the item becomes a root object of the scene again.
        item.SetParent(null);
        Assert.Contains(item.Object, engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        using var engine = TestEngine.Create();
        var root = engine.CreateObject("Root");
        var child = root.CreateChild("Child");
        // Accepting this would close the hierarchy into a loop without a root.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_euler_angles_round_trip()
    {
        using var engine = TestEngine.Create();
        var eye = engine.CreateObject("Eye").Transform;
        eye.Position = new Vector3(0, 10, -10);
        eye.LookAt(Vector3.Zero);
        AssertClose(Vector3.Normalize(new Vector3(0, -1, 1)), eye.Forward);
        // The target lies as far below as ahead, 10 units each, so the pitch is 45 degrees;
        // looking down is positive X.
        AssertClose(new Vector3(45, 0, 0), eye.EulerAngles);

        // The pitch of 30 keeps clear of 90 degrees, where several sets of angles describe one
        // rotation and the round trip need not return the same one.
        var angles = new Vector3(30, 120, 10);
        AssertClose(angles, MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(angles)));
    }

    [Fact]
    public void Find_walks_child_names_by_path()
    {
        using var engine = TestEngine.Create();
        var root = engine.CreateObject("Robot");
        var arm = root.CreateChild("Body").CreateChild("Arm");
        Assert.Same(arm.Transform, root.Transform.Find("Body/Arm"));
        // Body exists, but a path has to match down to its last name.
        Assert.Null(root.Transform.Find("Body/Leg"));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < EPSILON, $"Expected {expected}, got {actual}");
    }
}
