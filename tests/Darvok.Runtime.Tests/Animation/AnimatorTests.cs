/*
 * Drives an animator by setting parameters and stepping the engine by exact times, then reads
 * states and the poses of child transforms. Parameters only act at the next step, which is when
 * transitions are checked. The step that takes a transition leaves the new state at time zero, and
 * the expected numbers count from there. Robot builds the rig for all tests but the blending one,
 * which needs clips with constant poses.
 */
using System.Numerics;
using Darvok.Runtime.Animation;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Builds Robot/Body/Arm with three states. Clip paths start below the object that holds the
    /// animator, so "Body/Arm" does not name the robot itself. The caller owns the returned engine
    /// and has to dispose it.
    /// </summary>
    private static (Darvok.Runtime.Core.Engine Engine, Animator Animator, SceneObject Arm) Robot()
    {
        var engine = TestEngine.Create();
        var robot = engine.CreateObject("Robot");
        var arm = robot.CreateChild("Body").CreateChild("Arm");
        var idle = new AnimationClip("Idle", 1f).AddPositionKey("Body/Arm", 0, Vector3.Zero);
        var attack = new AnimationClip("Attack", 0.5f, loop: false)
            .AddPositionKey("Body/Arm", 0, Vector3.Zero)
            .AddPositionKey("Body/Arm", 0.5f, new Vector3(0, 0, 2))
            .AddRotationKey("Body/Arm", 0, Quaternion.Identity)
            .AddRotationKey("Body/Arm", 0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))
            .AddEvent(0.25f, "OnAttack");
        var run = new AnimationClip("Run", 1f).AddScaleKey("Body", 0, Vector3.One).AddScaleKey("Body", 1, new Vector3(2, 2, 2));

        var controller = new AnimatorController()
            .AddParameter("attack", AnimatorParameterType.Bool)
            .AddParameter("hit", AnimatorParameterType.Trigger)
            .AddParameter("speed", AnimatorParameterType.Float);
        // Idle is added first and is the state the animator starts in; no start state is set
        // anywhere else.
        var idleState = controller.AddState("Idle", idle);
        var attackState = controller.AddState("Attack", attack);
        var runState = controller.AddState("Run", run);
        idleState.AddTransition(attackState, new AnimatorCondition("attack", AnimatorConditionMode.If));
        // Needs both the bool off and the clip played to its end: exit time is a fraction of the
        // clip, so 1 means 0.5 seconds here.
        attackState.AddTransition(idleState, new AnimatorCondition("attack", AnimatorConditionMode.IfNot)).ExitTime = 1f;
        idleState.AddTransition(runState, new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.1f));
        // Run has no transition of its own, so the "hit" trigger is the only way out of it.
        controller.AddAnyStateTransition(idleState, new AnimatorCondition("hit", AnimatorConditionMode.If));

        var animator = robot.AddComponent<Animator>();
        animator.Controller = controller;
        return (engine, animator, arm);
    }

    [Fact]
    public void A_bool_moves_to_a_state_whose_clip_poses_named_children_and_its_events_fire_once()
    {
        var (engine, animator, arm) = Robot();
        using var _ = engine;
        var events = new List<string>();
        animator.EventFired += events.Add;
        engine.Step(0.1f);
        Assert.True(animator.IsInState("Idle"));

        animator.SetBool("attack", true);
        engine.Step(0.1f);
        Assert.True(animator.IsInState("Attack"));
        // Attack began at zero in the step before, so its time is now 0.25 of 0.5 seconds: half
        // way from z 0 to 2 gives 1, and the event at 0.25 is just reached.
        engine.Step(0.25f);
        Assert.Equal(new Vector3(0, 0, 1), arm.Transform.LocalPosition);
        Assert.Equal(["OnAttack"], events);

        // Turning the bool off waits for the clip's end (exit time 1).
        animator.SetBool("attack", false);
        // 0.25 + 0.1 = 0.35 seconds, or 0.7 of the clip, is short of the exit time. The next 0.2
        // passes the end at 0.5.
        engine.Step(0.1f);
        Assert.True(animator.IsInState("Attack"));
        engine.Step(0.2f);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(["OnAttack"], events);
    }

    [Fact]
    public void A_trigger_fires_an_any_state_transition_once_and_floats_compare_with_thresholds()
    {
        var (engine, animator, arm) = Robot();
        using var _ = engine;
        animator.SetFloat("speed", 0.5f);
        engine.Step(0.1f);
        Assert.True(animator.IsInState("Run"));
        // At double speed a 0.25-second step plays 0.5 of the one-second clip, so Body's scale is
        // half way from 1 to 2.
        animator.Speed = 2;
        engine.Step(0.25f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), arm.Transform.Parent!.LocalScale);

        // The speed must fall below the 0.1 threshold first, or Idle would go straight back to Run
        // on the following step.
        animator.SetFloat("speed", 0);
        animator.SetTrigger("hit");
        engine.Step(0.1f);
        Assert.True(animator.IsInState("Idle"));
        // A second step shows that Idle holds and that the trigger was used up by the transition;
        // GetBool reads triggers too.
        engine.Step(0.1f);
        Assert.True(animator.IsInState("Idle"));
        Assert.False(animator.GetBool("hit"));
    }

    [Fact]
    public void Sampling_poses_a_clip_at_a_normalized_time_without_playing_it()
    {
        var (engine, animator, arm) = Robot();
        using var _ = engine;
        // Normalized 0.5 is 0.25 seconds into the clip: z is 1 and the quarter turn is half done,
        // at 45 degrees.
        animator.Sample("Attack", 0.5f);
        Assert.Equal(new Vector3(0, 0, 1), arm.Transform.LocalPosition);
        // A unit quaternion's W is the cosine of half the angle. Clamping keeps rounding just
        // above 1 from turning the result into NaN.
        var angle = MathF.Acos(Math.Clamp(arm.Transform.LocalRotation.W, -1, 1)) * 2;
        Assert.Equal(MathF.PI / 4, angle, 4);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, animator.NormalizedTime);
    }

    [Fact]
    public void A_transition_with_a_duration_blends_the_old_pose_into_the_new_one()
    {
        using var engine = TestEngine.Create();
        var robot = engine.CreateObject("Robot");
        var arm = robot.CreateChild("Arm");
        // One key per clip gives a constant pose, so any height between 0 and 2 can only come from
        // the blend.
        var down = new AnimationClip("Down", 1f).AddPositionKey("Arm", 0, Vector3.Zero);
        var up = new AnimationClip("Up", 1f).AddPositionKey("Arm", 0, new Vector3(0, 2, 0));
        var controller = new AnimatorController().AddParameter("raise", AnimatorParameterType.Bool);
        var downState = controller.AddState("Down", down);
        var upState = controller.AddState("Up", up);
        downState.AddTransition(upState, new AnimatorCondition("raise", AnimatorConditionMode.If)).Duration = 0.4f;
        var animator = robot.AddComponent<Animator>();
        animator.Controller = controller;
        engine.Step(0.1f);

        animator.SetBool("raise", true);
        engine.Step(0.1f);
        // The animator reports the target state as soon as the blend begins, while the pose is
        // still wholly the old one.
        Assert.True(animator.IsInState("Up"));
        Assert.True(animator.IsInTransition);
        Assert.Equal(0f, arm.Transform.LocalPosition.Y, 4);
        // 0.2 of the 0.4-second blend weighs both poses equally, giving height 1; another 0.2
        // completes it at 2.
        engine.Step(0.2f);
        Assert.Equal(1f, arm.Transform.LocalPosition.Y, 4);
        engine.Step(0.2f);
        Assert.False(animator.IsInTransition);
        Assert.Equal(2f, arm.Transform.LocalPosition.Y, 4);
    }
}
