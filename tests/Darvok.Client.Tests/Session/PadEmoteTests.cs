using Darvok.Client.Content;
using Darvok.Client.Session;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Hud;
using Darvok.Runtime.Inputs;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;

namespace Darvok.Client.Tests.Session;

/// <summary>The pad's face buttons reach the match as the emote each one names while the emote panel is offered.</summary>
[Collection(ClientCollection.NAME)]
public class PadEmoteTests
{
    // Happy is emote 0, cry 1, troll 2, as the HUD's hint line says: X happy, Y cry, A troll.
    [Theory]
    [InlineData(GamepadButton.X, 0)]
    [InlineData(GamepadButton.Y, 1)]
    [InlineData(GamepadButton.A, 2)]
    public void Each_face_button_sends_its_emote(GamepadButton button, int emote)
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 0, MatchSeconds = 60, CountdownSeconds = 1 });
        client.StepUntil(() => gameplay.State == EGameplayState.InProgress && gameplay.Entities.LocalPlayer is not null, 600);
        var emotes = new List<int>();
        gameplay.Runner!.Events.Subscribe<EventOnRobotEmoji>(emotes, (in EventOnRobotEmoji e, Deterministic.Events.EventDelivery _) => emotes.Add(e.index), onlyVerified: true);
        var hud = ((GameplayUI)gameplay.Context.UI!).Get<UIGameplayView>()!;
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        client.Step();
        hud.EmojiPanel!.SetActive(true);
        client.Step();
        injector.PressGamepadButton(0, button);
        client.Step();
        injector.ReleaseGamepadButton(0, button);
        client.StepUntil(() => emotes.Count > 0, 120);
        Assert.Equal([emote], emotes);
        Assert.False(hud.IsEmojiPanelShown);
    }
}
