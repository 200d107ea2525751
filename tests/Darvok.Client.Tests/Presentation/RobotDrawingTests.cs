using Darvok.Client.Presentation.Player;
using Darvok.Client.Session;
using Darvok.Client.Tests.Session;
using Darvok.Client.Tests.Support;
using Darvok.Simulation.Model;

namespace Darvok.Client.Tests.Presentation;

[Collection(ClientCollection.NAME)]
public class RobotDrawingTests
{
    /// <summary>
    /// One batch draws a shadow for every robot that shows; a robot out of the camera's view leaves its model out of the
    /// draw list, one in view (the local robot, followed by the camera) keeps it.
    /// </summary>
    [Fact]
    public void Every_shown_robot_has_a_batched_shadow_and_only_robots_in_view_draw_their_model()
    {
        using var client = new ClientHarness(firstScene: Darvok.Client.Content.SceneNames.MENU);
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 29, MatchSeconds = 60, CountdownSeconds = 1 });
        client.StepUntil(() => gameplay.State == EGameplayState.InProgress, 400);
        var batch = client.Engine.FindObjectOfType<RobotShadowBatch>()!;
        var sawCulled = false;
        for (var i = 0; i < 120; i++)
        {
            client.Step();
            var robots = new List<RobotView>();
            foreach (var item in gameplay.PredictedFrame!.Iterate<MyPlayer>())
            {
                robots.Add(gameplay.Entities.GetView(item.Entity)!.GetComponent<RobotView>()!);
            }
            Assert.Equal(robots.Count(r => r.CastsShadow), batch.Drawn);
            foreach (var robot in robots)
            {
                Assert.Equal(robot.OnScreen, robot.Animation.Model!.Object.ActiveSelf);
                sawCulled |= !robot.OnScreen;
            }
            Assert.True(gameplay.Entities.LocalPlayer!.GetComponent<RobotView>()!.OnScreen);
        }
        Assert.True(sawCulled, "No robot was ever out of view on a map with 30 of them.");
    }
}
