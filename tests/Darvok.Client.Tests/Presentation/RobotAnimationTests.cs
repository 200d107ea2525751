/*
 * Runs an offline match of bots and compares what the robot models show with what the simulation
 * holds. After each client step the test walks the players of the predicted frame, derives the
 * expected clip from the animator's state and compares it with the clip the view plays. Along the
 * way it tracks how long a robot has kept its direction, and only for such steady runs measures
 * with `FacingError` how far the model is turned from its velocity. The totals are judged after
 * the loop.
 */
using System.Numerics;
using Darvok.Client.Presentation.Player;
using Darvok.Client.Presentation.Views;
using Darvok.Client.Session;
using Darvok.Client.Tests.Session;
using Darvok.Client.Tests.Support;
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Model;

namespace Darvok.Client.Tests.Presentation;

[Collection(ClientCollection.NAME)]
public class RobotAnimationTests
{
    /// <summary>
    /// Through a fight of bots, every robot model plays the clip its simulation animator weighs most, and a robot
    /// that runs without attacking turns to face the way it runs.
    /// </summary>
    [Fact]
    public void Robot_models_play_the_animator_state_of_the_frame_and_face_their_run()
    {
        using var client = new ClientHarness(firstScene: Darvok.Client.Content.SceneNames.MENU);
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 11, MatchSeconds = 60, CountdownSeconds = 1 });
        client.StepUntil(() => gameplay.State == EGameplayState.InProgress, 400);
        var seen = new HashSet<RobotClip>();
        // Holds for each robot the velocity and the step at which its present direction was first
        // noted.
        var runs = new Dictionary<Darvok.Deterministic.Core.EntityHandle, (Vector3 Velocity, int Since)>();
        var facedRun = 0;
        var steadyRuns = 0;
        // Ends early once enough has been seen, otherwise after 1500 steps.
        for (var step = 0; step < 60 * 25 && !(seen.Count >= 3 && steadyRuns > 200); step++)
        {
            client.Step();
            var frame = gameplay.PredictedFrame!;
            foreach (var item in frame.Iterate<MyPlayer>())
            {
                var robot = gameplay.Entities.GetView(item.Entity)!.GetComponent<RobotView>()!;
                var animator = frame.Get<CustomAnimator>(item.Entity);
                var graph = frame.FindAsset(animator.Graph)!;
                // During a transition the heavier state counts: at a blend weight of 0.6 the next
                // state is expected, at 0.4 still the current one.
                var state = animator.IsInTransition && animator.BlendWeight.ToFloat() > 0.5f ? animator.NextState : animator.CurrentState;
                var expected = (RobotClip)AnimationController.ClipIndex(graph.States[state].Clip);
                var current = robot.Animation.Current;
                // An emote is accepted whatever the animator's state.
                Assert.True(current == expected || current == RobotClip.Emote, $"{item.Entity} plays {current} while its animator is in {graph.States[state].Name}.");
                seen.Add(current);

                var velocity = ViewMath.ToVector(frame.Get<PhysicsBody3D>(item.Entity).Velocity);
                // Only the heading on the ground counts, so falling or jumping must not look like
                // a change of direction.
                velocity.Y = 0;
                // A run held for a while: the turn towards it has had time to arrive.
                var steady = velocity.Length() > 1 && runs.TryGetValue(item.Entity, out var last) && Vector3.Dot(Vector3.Normalize(last.Velocity), Vector3.Normalize(velocity)) > 0.99f && step - last.Since > 20;
                // Comes after `steady` has read the old entry. A dot product of 0.99 is about 8
                // degrees, measured from the stored velocity and not from the last frame, so a
                // slow curve adds up and renews the entry too.
                if (!runs.TryGetValue(item.Entity, out last) || velocity.Length() <= 1 || Vector3.Dot(Vector3.Normalize(last.Velocity), Vector3.Normalize(velocity)) <= 0.99f)
                {
                    runs[item.Entity] = (velocity, step);
                }
                if (steady && current == RobotClip.Run && !robot.Animation.Attacking && !robot.Animation.InAttackClip)
                {
                    steadyRuns++;
                    facedRun += FacingError(robot.Animation.Facing, velocity) < 10 ? 1 : 0;
                }
            }
        }
        Assert.True(seen.IsSupersetOf([RobotClip.Idle, RobotClip.Run, RobotClip.Death]), "Clips seen: " + string.Join(", ", seen));
        Assert.True(steadyRuns > 50, $"Only {steadyRuns} steady runs were seen.");
        // A share is asked for, not all frames: of 200 steady frames, more than 180 must be within
        // 10 degrees.
        Assert.True(facedRun > steadyRuns * 0.9, $"Robots running steadily faced their run in {facedRun} of {steadyRuns} frames.");
        Assert.Empty(client.Messages(Runtime.Logging.LogSeverity.Error));
    }

    /// <summary>Degrees between the model's forward (+Z turned by the facing) and the ground direction.</summary>
    private static float FacingError(Quaternion facing, Vector3 direction)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        // Both vectors have length 1, so the dot product is the cosine: facing +Z and running
        // along +X gives 0, which is 90 degrees.
        var cos = Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), Vector3.Normalize(direction));
        // Rounding can push the cosine just past 1, where `Acos` would give NaN, hence the clamp.
        return MathF.Acos(Math.Clamp(cos, -1, 1)) * 180 / MathF.PI;
    }
}
