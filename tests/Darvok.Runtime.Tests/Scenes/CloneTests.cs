/*
 * Instantiates template trees on a headless engine and checks what a copy shares with its
 * template. One test wires fields across a three-level tree and an object outside it, then
 * compares the clone's fields with their counterparts. The other clones through a component, under
 * a parent, while the template is inactive. Both use Wiring, whose fields hold the kinds of value
 * that copying treats differently and whose Awake leaves counts behind.
 */
using System.Numerics;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Scenes;

public class CloneTests
{
    private sealed class Wiring : Behaviour
    {
        public SceneObject? Part;
        public Transform? Socket;
        public Wiring? Peer;
        public SceneObject? Outside;
        public List<SceneObject> Parts = [];
        public SceneObject[] Array = [];
        public int[] Numbers = [];
        public string Label = "";
        public int Awakened;

        /// <summary>Counts wakes across template and clones; a plain reference, so clones share it.</summary>
        public System.Runtime.CompilerServices.StrongBox<int> Wakes = new();

        /// <summary>
        /// Counts in the instance's own field and in the shared box, which lets a test tell a
        /// copied count from a real wake.
        /// </summary>
        protected override void Awake()
        {
            Awakened++;
            Wakes.Value++;
        }
    }

    [Fact]
    public void References_inside_the_cloned_tree_point_to_the_clone_and_references_outside_stay()
    {
        using var engine = TestEngine.Create();
        var outside = engine.CreateObject("Outside");
        var template = engine.CreateObject("Robot");
        template.Transform.Position = new Vector3(1, 2, 3);
        var arm = template.CreateChild("Arm");
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        var hand = arm.CreateChild("Hand");
        var rootWiring = template.AddComponent<Wiring>();
        var armWiring = arm.AddComponent<Wiring>();
        rootWiring.Part = arm;
        rootWiring.Socket = hand.Transform;
        rootWiring.Peer = armWiring;
        rootWiring.Outside = outside;
        // One element lies inside the tree and one outside, so the list has to be remapped element
        // by element: arm becomes the clone's arm, outside stays.
        rootWiring.Parts = [arm, outside];
        rootWiring.Array = [hand];
        rootWiring.Numbers = [1, 2];
        rootWiring.Label = "robot";
        // The two Peer fields now form a cycle, and both directions must end at the cloned pair.
        armWiring.Peer = rootWiring;

        var clone = engine.Instantiate(template);

        var cloneWiring = clone.GetComponent<Wiring>()!;
        var cloneArm = clone.Transform.Find("Arm")!.Object;
        var cloneArmWiring = cloneArm.GetComponent<Wiring>()!;
        Assert.NotSame(template, clone);
        Assert.Equal("Robot", clone.Name);
        Assert.Same(cloneArm, cloneWiring.Part);
        Assert.Same(cloneArm.Transform.Find("Hand"), cloneWiring.Socket);
        Assert.Same(cloneArmWiring, cloneWiring.Peer);
        Assert.Same(cloneWiring, cloneArmWiring.Peer);
        Assert.Same(outside, cloneWiring.Outside);
        Assert.Equal([cloneArm, outside], cloneWiring.Parts);
        Assert.NotSame(rootWiring.Parts, cloneWiring.Parts);
        Assert.Equal([cloneArm.Transform.Find("Hand")!.Object], cloneWiring.Array);
        // Writing through the clone shows that its array has storage of its own: the template's
        // first element stays 1.
        cloneWiring.Numbers[0] = 9;
        Assert.Equal(1, rootWiring.Numbers[0]);
        Assert.Equal("robot", cloneWiring.Label);
        // Fields copy as they are (the template had woken once); then the clone wakes once itself.
        Assert.Equal(2, cloneWiring.Awakened);
        Assert.Same(rootWiring.Wakes, cloneWiring.Wakes);
        // The clone keeps the template's placement: (1, 2, 3) plus the arm's local (0, 1, 0) gives
        // (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), cloneArm.Transform.Position);
        // The template is untouched.
        Assert.Same(arm, rootWiring.Part);
        Assert.Same(armWiring, rootWiring.Peer);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_is_inactive_and_does_not_wake_until_activated()
    {
        using var engine = TestEngine.Create();
        var template = engine.CreateObject("Template");
        template.AddComponent<Wiring>();
        // The component was added while the object was active, so it has already woken; the test
        // therefore compares with a count read beforehand.
        template.SetActive(false);
        var parent = engine.CreateObject("Parent");

        var wakes = template.GetComponent<Wiring>()!.Wakes;
        var before = wakes.Value;
        // Given a component, Instantiate copies its whole object and returns the copy's component.
        // The parent is active, so only the clone's own flag keeps it asleep.
        var clone = engine.Instantiate(template.GetComponent<Wiring>()!, parent.Transform);

        Assert.False(clone.Object.ActiveSelf);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(before, wakes.Value);
        clone.Object.SetActive(true);
        Assert.Equal(before + 1, wakes.Value);
        Assert.True(clone.IsActiveAndEnabled);
    }
}
