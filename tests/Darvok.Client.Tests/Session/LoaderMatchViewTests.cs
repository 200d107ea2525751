/*
 * Checks that entity views made during loading end up in the match scene, active in its hierarchy.
 * The match starts through OfflineMatchTests.StartMatch, then runs 200 frames before the views are
 * inspected.
 */
using Darvok.Client.Content;
using Darvok.Client.Session;
using Darvok.Client.Tests.Support;

namespace Darvok.Client.Tests.Session;

[Collection(ClientCollection.NAME)]
public class LoaderMatchViewTests
{
    [Fact]
    public void Views_made_while_the_loading_scene_is_active_live_in_the_match_scene_and_are_drawn()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 5, CountdownSeconds = 1 });
        client.Step(200);
        // Assert.All passes on an empty collection, so this check comes first.
        Assert.NotEmpty(gameplay.Entities.Views);
        Assert.All(gameplay.Entities.Views.Values, view =>
        {
            Assert.Equal(SceneNames.MATCH, view.Object.Scene.Name);
            Assert.True(view.Object.ActiveInHierarchy, $"{view.Object.Name} is not drawn.");
        });
    }
}
