/*
 * Plays offline matches through injected gamepad input and checks who owns that input at each
 * stage: the menus while one is shown, the robot while the match runs. The tests pass the guest
 * startup first, then start a match from the play button or through a helper of another test
 * class. PadDriver presses controls and reports focus, and its NavigationEnabled flag shows which
 * side has the pad. The ways that leave a match end in BackToTheMainMenu, which waits for the
 * scene change and deals with the editor that may come first.
 */
using System.Numerics;
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Views;
using Darvok.Client.Session;
using Darvok.Client.Tests.Session;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Garage;
using Darvok.Client.UI.Hud;
using Darvok.Client.UI.Menu;
using Darvok.Client.UI.ResultsSettings;
using Darvok.Deterministic.Physics;
using Darvok.Runtime.Inputs;
using Darvok.Simulation.Model;
using Gameplay = Darvok.Client.Session.Gameplay;

namespace Darvok.Client.Tests.UI;

/// <summary>A match with a gamepad alone: started from the main menu, played with the sticks, paused, left, and its results.</summary>
[Collection(ClientCollection.NAME)]
public class PadMatchNavigationTests
{
    /// <summary>
    /// The scene name alone is not enough: the loader must also have finished and an active menu
    /// root must exist. A missing root fails the pattern, so the wait goes on instead of throwing.
    /// </summary>
    private static bool InMenu(ClientHarness client) =>
        client.Engine.Scenes.ActiveScene.Name == SceneNames.MENU && !Global.Loader.IsLoading && MenuDriver.ActiveRoot(client) is { IsActive: true };

    /// <summary>
    /// Waits for the menu scene after a match; a player without a wallet comes back to the free-hero editor first,
    /// whose DONE the pad presses. Returns the main menu, with the pad's navigation on again.
    /// </summary>
    private static UIMainMenuView BackToTheMainMenu(ClientHarness client, PadDriver pad)
    {
        client.StepUntil(() => InMenu(client), 600);
        var ui = MenuDriver.UI(client);
        client.Step(3);
        Assert.True(pad.Events.NavigationEnabled);
        // The pattern skips this step when the editor is missing or closed, so the helper works
        // whether or not the player is sent to it.
        if (ui.Get<UIChangeNftView>() is { IsOpen: true } editor)
        {
            pad.Press(editor.ConfirmButton!);
        }
        var main = ui.Get<UIMainMenuView>()!;
        Assert.True(main.IsOpen);
        pad.FocusOn(main.MultiplayerButton!);
        return main;
    }

    [Fact]
    public void Play_on_the_main_menu_starts_a_match_the_left_stick_drives()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var main = MenuDriver.PassGuestStartup(client);
        var pad = new PadDriver(client);
        pad.Press(main.PlayButton!);
        Gameplay? gameplay = null;
        // The search runs again on each poll and stores its result in the captured variable, so
        // the code below uses the very object that met the condition.
        client.StepUntil(() => (gameplay = client.Engine.FindObjectOfType<Gameplay>()) is { IsActive: true, Runner: not null } && !Global.Loader.IsLoading, 600);
        // A second wait is needed because the match object exists before play begins, and the
        // position read below needs the local player's entity.
        client.StepUntil(() => gameplay!.State == EGameplayState.InProgress && gameplay.Entities.LocalPlayer is not null, 60 * 15);
        Assert.False(pad.Events.NavigationEnabled);

        // Reads the position afresh from the predicted frame on each call and drops the height, so
        // the Y of the result is the world's Z.
        Vector2 Robot()
        {
            var position = ViewMath.ToVector(gameplay!.PredictedFrame!.Get<Transform3D>(gameplay.Entities.LocalPlayerRef).Position);
            return new Vector2(position.X, position.Z);
        }
        var start = Robot();
        // The stick keeps its value until it is set again, so it is held for 30 steps and then
        // released.
        client.Platform.Injector.SetLeftStick(0, new Vector2(1, 0));
        client.Step(30);
        client.Platform.Injector.SetLeftStick(0, Vector2.Zero);
        var moved = Robot() - start;
        // Accepts a move of more than 0.5 that lies within 45 degrees of +X: (2, 1) passes, (2,
        // -3) fails.
        Assert.True(moved.X > 0.5f && MathF.Abs(moved.Y) < moved.X, $"The robot moved by {moved} on a stick pushed right.");
    }

    [Fact]
    public void The_pause_menu_continues_asks_before_leaving_and_leaves_for_the_main_menu_with_the_pad()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        MenuDriver.PassGuestStartup(client);
        var gameplay = GameplayInputTests.StillMatch(client);
        var ui = (GameplayUI)gameplay.Context.UI!;
        var menu = ui.Get<UIGameplayMenuView>()!;
        var pad = new PadDriver(client);

        pad.Tap(GamepadButton.Start);
        Assert.True(menu.IsMenuShown);
        client.Step(30);
        // Unreachable lists the controls the pad cannot get to, so an empty list means full
        // coverage of the menu.
        Assert.Empty(pad.Unreachable(menu));
        pad.Press(menu.ContinueButton!);
        Assert.False(menu.IsMenuShown);
        Assert.False(pad.Events.NavigationEnabled);

        pad.Tap(GamepadButton.Start);
        client.Step(30);
        // Leaving takes two confirmations: this press only opens the question, and the match goes
        // on until its yes button is pressed.
        pad.Press(menu.LeaveRaceButton!);
        var question = ui.Get<UIYesNoDialogView>()!;
        Assert.True(question.IsOpen);
        Assert.Empty(pad.Unreachable(question));
        // B on the question keeps playing the match, with the focus back on the leave button.
        pad.Back();
        Assert.False(question.IsOpen);
        Assert.True(menu.IsMenuShown);
        Assert.Same(menu.LeaveRaceButton!.Object, pad.Focused);
        pad.Press(menu.LeaveRaceButton);
        pad.Press(question.YesButton!);
        Assert.True(BackToTheMainMenu(client, pad).IsOpen);
    }

    /// <summary>
    /// Each string becomes its own run with a fresh client. "Play again" has no case of its own
    /// below and takes the default branch.
    /// </summary>
    public static TheoryData<string> ResultsWays => ["B", "Leave", "Play again"];

    [Theory]
    [MemberData(nameof(ResultsWays))]
    public void The_results_are_left_or_played_again_with_the_pad(string way)
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        MenuDriver.PassGuestStartup(client);
        // One bot, a one-second countdown and two seconds of play bring the results up quickly.
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 1, MatchSeconds = 2, CountdownSeconds = 1 });
        var pad = new PadDriver(client);
        client.StepUntil(() => gameplay.State == EGameplayState.Finished, 60 * 8);
        client.Step(2);
        var results = ((GameplayUI)gameplay.Context.UI!).Get<UIRaceResultsView>()!;
        Assert.True(results.IsOpen);
        Assert.True(pad.Events.NavigationEnabled);
        Assert.Empty(pad.Unreachable(results));
        switch (way)
        {
            case "B":
                pad.Back();
                break;
            case "Leave":
                pad.Press(results.LeaveButton!);
                break;
            default:
                pad.Press(results.PlayAgainButton!);
                Gameplay? next = null;
                // The finished match may still be found while the new one loads, so the wait also
                // demands a different object. The early return skips the walk back to the menu,
                // because this way ends in a match.
                client.StepUntil(() => (next = client.Engine.FindObjectOfType<Gameplay>()) is { IsActive: true, Runner: not null } && next != gameplay && !Global.Loader.IsLoading, 600);
                return;
        }
        BackToTheMainMenu(client, pad);
    }
}
