using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Framework;

namespace Darvok.Client.Tests.Core;

[Collection(ClientCollection.NAME)]
public class MatchSceneRootTests
{
    /// <summary>A match scene's root as the match scene will have it: it may find its UI in the in-match UI scene.</summary>
    private sealed class MatchRoot : Game
    {
        protected override bool LoadsGameplayUIScene => true;
    }

    [Fact]
    public void A_match_scene_opened_without_the_loader_loads_the_in_match_ui_on_its_first_frame_then_activates()
    {
        using var client = new ClientHarness();
        client.Engine.Scenes.Register("Arena", scene => scene.CreateObject("Match").AddComponent<MatchRoot>());
        client.Step();
        client.Engine.Scenes.LoadScene("Arena");
        client.Step();
        var root = client.Engine.Scenes.ActiveScene.FindObjectOfType<MatchRoot>()!;
        Assert.Null(root.Context.UI);
        client.StepUntil(() => root.IsActive);
        Assert.IsType<GameplayUI>(root.Context.UI);
        Assert.NotNull(client.Engine.Scenes.GetSceneByName(SceneNames.GAMEPLAY_UI));
        Assert.Same(root.Context.UI, root.Services[^1]);
    }

    [Fact]
    public void A_menu_root_without_a_ui_in_its_own_scene_does_not_activate_and_says_why()
    {
        using var client = new ClientHarness();
        client.Engine.Scenes.Register("Bare", scene => scene.CreateObject("Menu").AddComponent<Menu>());
        client.Step();
        client.Engine.Scenes.LoadScene("Bare", Runtime.Scenes.LoadSceneMode.Additive);
        client.Step(3);
        var root = client.Engine.Scenes.GetSceneByName("Bare")!.FindObjectOfType<Menu>()!;
        // The sign-in scene's UI is loaded beside it, but a menu takes its UI from its own scene only.
        Assert.Null(root.Context.UI);
        Assert.False(root.IsActive);
        Assert.Contains(client.Messages(Runtime.Logging.LogSeverity.Error), m => m.Contains("found no UI root"));
    }
}
