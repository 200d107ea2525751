/*
 * Plugs a simulated gamepad into local matches and checks that sticks, trigger and buttons lead to
 * the expected direction codes, shots, menu state and emotes. Most tests build on the countdown
 * match and the poll helper of GameplayInputTests; the firing test needs a running match, and the
 * threshold test needs no match at all. Injected state takes effect when the client is stepped, so
 * each test sets the pad, steps, and only then polls or asserts. The last test unplugs the pad and
 * shows that the keys and mouse take over.
 */
using System.Numerics;
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Input;
using Darvok.Client.Presentation.Views;
using Darvok.Client.Session;
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Hud;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Physics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI.Events;
using Darvok.Simulation.Model;
using Gameplay = Darvok.Client.Session.Gameplay;
using SimInput = Darvok.Simulation.Model.Input;

namespace Darvok.Client.Tests.Session;

/// <summary>The gamepad in a match: the same direction codes as the keys and mouse, the fire modes, the menu, emotes and hot-unplugging.</summary>
[Collection(ClientCollection.NAME)]
public class GameplayPadInputTests
{
    private static Gameplay StillMatch(ClientHarness client) => GameplayInputTests.StillMatch(client);

    private static SimInput Poll(Gameplay gameplay) => GameplayInputTests.Poll(gameplay);

    /// <summary>Steps until a shot of the local robot flies towards +Z, at most <paramref name="frames"/> frames.</summary>
    private static bool ShotsUpWithin(ClientHarness client, Gameplay gameplay, int frames)
    {
        // Returns in the first frame that holds such a bullet, so a true result may use few
        // frames, while a false one has stepped all of them.
        for (var i = 0; i < frames; i++)
        {
            client.Step();
            foreach (var item in gameplay.PredictedFrame!.Iterate<BulletFields>())
            {
                if (item.Component.Source == gameplay.Entities.LocalPlayerRef && item.Component.Direction.Z.RawValue > 0)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Holds the button for two frames, then steps once more after the release. Without that last
    /// step a following tap could look like one long press.
    /// </summary>
    private static void TapPadButton(ClientHarness client, GamepadButton button)
    {
        client.Platform.Injector.PressGamepadButton(0, button);
        client.Step(2);
        client.Platform.Injector.ReleaseGamepadButton(0, button);
        client.Step();
    }

    /// <summary>
    /// The cast holds only in a match scene whose UI is already set up, which StillMatch sees to.
    /// </summary>
    private static UIGameplayMenuView Menu(Gameplay gameplay) => ((GameplayUI)gameplay.Context.UI!).Get<UIGameplayMenuView>()!;

    // The same codes as the keys and mouse (W 1, A 46, S 90, D 135, W+A 23, S+D 113): the stick's up is the map's +Z.
    [Theory]
    [InlineData(false, 0f, 1f, 1)]
    [InlineData(false, -1f, 0f, 46)]
    [InlineData(false, 0f, -1f, 90)]
    [InlineData(false, 1f, 0f, 135)]
    [InlineData(false, -0.7f, 0.7f, 23)]
    [InlineData(false, 0.7f, -0.7f, 113)]
    [InlineData(false, 0f, 0.5f, 1)]
    [InlineData(false, 0.1f, 0.1f, 0)]
    [InlineData(false, 0f, 0f, 0)]
    [InlineData(true, 0f, 1f, 1)]
    [InlineData(true, -1f, 0f, 46)]
    [InlineData(true, 1f, 0f, 135)]
    [InlineData(true, 0.7f, 0.7f, 158)]
    [InlineData(true, 0.3f, -0.3f, 113)]
    public void The_left_stick_gives_the_movement_code_and_the_right_stick_the_aim_code(bool rightStick, float x, float y, int expected)
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        var injector = client.Platform.Injector;
        // The pad is plugged in before its sticks are set, and the steps below then let the input
        // layer read both.
        injector.PlugGamepad(0);
        if (rightStick)
        {
            injector.SetRightStick(0, new Vector2(x, y));
        }
        else
        {
            injector.SetLeftStick(0, new Vector2(x, y));
        }
        client.Step(3);
        // The movement travels with the poll after the one that reads it, the aim with the same poll.
        Poll(gameplay);
        var record = Poll(gameplay);
        // A push of (0.1, 0.1) has length 0.14, inside the dead zone of 0.2, so its code is 0. A
        // push of (0.3, -0.3) has length 0.42 and counts: it points 225 degrees counter-clockwise
        // from up, sector 112, code 113. Only the direction matters, so (0, 0.5) gives the same
        // code as (0, 1).
        Assert.Equal(expected, rightStick ? record.EncodedAimDirection : record.EncodedDirection);
    }

    // The dead zone (0.2) is taken off first: a push of 0.7 reads 0.625, one of 0.65 reads 0.5625, short of 0.6.
    [Theory]
    [InlineData(GamepadFireMode.RightStick, 0.7f, 0f, false, true)]
    [InlineData(GamepadFireMode.RightStick, 0.65f, 0f, false, false)]
    [InlineData(GamepadFireMode.RightStick, 0f, 0f, true, false)]
    [InlineData(GamepadFireMode.Trigger, 1f, 0f, false, false)]
    [InlineData(GamepadFireMode.Trigger, 0f, 0.6f, false, true)]
    [InlineData(GamepadFireMode.Trigger, 0f, 0.4f, false, false)]
    [InlineData(GamepadFireMode.Trigger, 0f, 0f, true, true)]
    public void The_fire_mode_picks_the_stick_threshold_or_the_trigger(GamepadFireMode mode, float stick, float triggerAxis, bool triggerButton, bool fires)
    {
        // PadFires is static and takes just the pad and the mode, so the client is not started and
        // no match is loaded.
        using var client = new ClientHarness(start: false);
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        // The rows push the stick straight up, so the y value is also the length that is compared
        // with the threshold: (0.7 - 0.2) / 0.8 = 0.625 fires, (0.65 - 0.2) / 0.8 = 0.5625 does
        // not.
        injector.SetRightStick(0, new Vector2(0, stick));
        injector.SetGamepadAxis(0, GamepadAxis.RightTrigger, triggerAxis);
        if (triggerButton)
        {
            // The trigger can report as an axis or as a button. In trigger mode either one fires,
            // so the button counts even with the axis at 0; in stick mode the button is ignored.
            injector.PressGamepadButton(0, GamepadButton.RightTrigger);
        }
        client.Step();
        Assert.Equal(fires, GameplayInput.PadFires(client.Engine.Input.Gamepads[0], mode));
    }

    [Theory]
    [InlineData(GamepadFireMode.RightStick)]
    [InlineData(GamepadFireMode.Trigger)]
    public void In_play_the_pad_fires_where_the_right_stick_points(GamepadFireMode mode)
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        // The mode is set and saved before the match starts, but after the harness exists, because
        // the settings are reached through Global.
        Global.RuntimeSettings.GamepadFireMode = mode;
        Global.RuntimeSettings.Options.SaveChanges();
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 0, MatchSeconds = 60, CountdownSeconds = 1 });
        // A running match is not enough: the weapon must be ready too, or the first checks for
        // shots would fail for the wrong reason.
        client.StepUntil(() => gameplay.State == EGameplayState.InProgress && gameplay.GameplayInput!.IsWeaponReady(), 600);
        var injector = client.Platform.Injector;
        // Plugged in only now, so nothing the pad does can count during the countdown.
        injector.PlugGamepad(0);
        // Below the fire threshold: it aims, and fires only on the trigger.
        injector.SetRightStick(0, new Vector2(0, 0.5f));
        if (mode == GamepadFireMode.Trigger)
        {
            injector.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
        }
        // A push of 0.5 reads (0.5 - 0.2) / 0.8 = 0.375, short of 0.6. In stick mode this
        // therefore steps all 30 frames without a shot; in trigger mode the same push only gives
        // the direction, and the trigger fires.
        Assert.Equal(mode == GamepadFireMode.Trigger, ShotsUpWithin(client, gameplay, 30));
        if (mode == GamepadFireMode.RightStick)
        {
            // The direction stays the same and only the length grows past the threshold, so the
            // shot comes from the push itself.
            injector.SetRightStick(0, new Vector2(0, 1f));
            Assert.True(ShotsUpWithin(client, gameplay, 30), "No shot of the local robot flew along the right stick.");
        }
    }

    [Fact]
    public void Start_opens_the_in_match_menu_and_pad_navigation_is_off_only_while_playing()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        var events = EventSystem.For(client.Engine);
        var menu = Menu(gameplay);
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        client.Step();
        Assert.False(menu.IsMenuShown);
        // With the menu hidden, the sticks and buttons belong to the robot, so the event system
        // must not also move a UI selection with them. Showing the menu turns navigation on, and
        // closing it turns it off again.
        Assert.False(events.NavigationEnabled);
        TapPadButton(client, GamepadButton.Start);
        Assert.True(menu.IsMenuShown);
        Assert.True(events.NavigationEnabled);
        // B is the back action: it closes the menu again.
        TapPadButton(client, GamepadButton.B);
        Assert.False(menu.IsMenuShown);
        Assert.False(events.NavigationEnabled);
    }

    [Fact]
    public void The_face_buttons_send_the_emotes_while_the_panel_offers_them()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        var hud = ((GameplayUI)gameplay.Context.UI!).Get<UIGameplayView>()!;
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        client.Step();
        // First press, with the panel not offered: the button must not bring the panel up by
        // itself.
        injector.PressGamepadButton(0, GamepadButton.X);
        client.Step(2);
        injector.ReleaseGamepadButton(0, GamepadButton.X);
        Assert.False(hud.IsEmojiPanelShown);
        // The panel is shown by hand, as the match is still in its countdown. The step after it
        // also lets the input layer see X released, so the next press counts as a new one.
        hud.EmojiPanel!.SetActive(true);
        client.Step();
        injector.PressGamepadButton(0, GamepadButton.X);
        client.Step();
        // Sending an emote hides the panel, as a click on its button does.
        Assert.False(hud.IsEmojiPanelShown);
    }

    [Fact]
    public void A_pad_pulled_out_mid_match_hands_over_to_the_keys_and_mouse_without_stuck_input()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        // The text object is fetched once and read again after each change of device, so the
        // checks follow the hint the player sees.
        var hint = ((GameplayUI)gameplay.Context.UI!).Get<UIGameplayView>()!.HintText!;
        Assert.Equal(ControlHints.KEYBOARD_MOUSE, hint.Text);
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        // The sticks point in opposite directions, right for movement and left for aim, so swapped
        // sticks would give swapped codes.
        injector.SetLeftStick(0, new Vector2(1, 0));
        injector.SetRightStick(0, new Vector2(-1, 0));
        client.Step(2);
        Assert.Equal(ControlHints.PAD_STICK_FIRE, hint.Text);
        Poll(gameplay);
        var held = Poll(gameplay);
        Assert.Equal(135, held.EncodedDirection);
        Assert.Equal(46, held.EncodedAimDirection);
        Assert.Equal(InputDevice.Gamepad, client.Engine.Input.LastUsedDevice);

        // Unplugged with both sticks still pushed to the end, the case in which the last values
        // could stay behind.
        injector.UnplugGamepad(0);
        client.Step(2);
        Assert.Equal(InputDevice.KeyboardMouse, client.Engine.Input.LastUsedDevice);
        Assert.Equal(ControlHints.KEYBOARD_MOUSE, hint.Text);
        Poll(gameplay);
        // Movement was 135 before the pad went, so 0 shows that the old push is dropped. The first
        // poll clears the record that was still pending.
        Assert.Equal(0, Poll(gameplay).EncodedDirection);

        // The keys and the mouse take over at once: W moves up, the mouse aims to the robot's right.
        injector.PressKey(Key.W);
        // The robot stands still in the countdown, so its position read here is still right after
        // the 40 frames below.
        var frame = gameplay.PredictedFrame!;
        var robot = ViewMath.ToVector(frame.Get<Transform3D>(gameplay.Entities.LocalPlayerRef).Position);
        var screen = client.Engine.Rendering.MainCamera!.WorldToScreenPoint(new Vector3(robot.X + 5, GameplayInput.AIM_PLANE_HEIGHT, robot.Z - GameplayInput.AIM_Z_OFFSET));
        injector.MoveMouse(new Vector2(screen.X, screen.Y));
        client.Step(40);
        Poll(gameplay);
        var after = Poll(gameplay);
        Assert.Equal(1, after.EncodedDirection);
        // The stick had left the aim at 46, so 135 can only come from the mouse, which points to
        // the other side.
        Assert.Equal(135, after.EncodedAimDirection);
    }
}
