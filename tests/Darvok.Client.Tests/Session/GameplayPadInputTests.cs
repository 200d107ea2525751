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

[Collection(ClientCollection.NAME)]
public class GameplayPadInputTests
{
    private static Gameplay StillMatch(ClientHarness client)
    {
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 1, MatchSeconds = 60, CountdownSeconds = 60 });
        client.StepUntil(() => gameplay.Entities.LocalPlayer is not null, 200);
        client.Step(2);
        gameplay.Camera!.Enabled = false;
        client.Engine.Rendering.MainCamera!.GetComponent<FollowCamera>()!.Enabled = false;
        return gameplay;
    }

    private static SimInput Poll(Gameplay gameplay)
    {
        Span<byte> buffer = stackalloc byte[SimInput.SIZE];
        var length = gameplay.GameplayInput!.PollInput(new PlayerSlot(0), 1, buffer);
        return SimInput.FromByteArray(buffer[..length].ToArray());
    }

    private static UIGameplayMenuView Menu(Gameplay gameplay) => ((GameplayUI)gameplay.Context.UI!).Get<UIGameplayMenuView>()!;

    // The same codes as the keys (W 1, A 46, S 90, D 135, W+A 23, S+D 113): the stick's up is the map's +Z.
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(-1f, 0f, 46)]
    [InlineData(0f, -1f, 90)]
    [InlineData(1f, 0f, 135)]
    [InlineData(-0.7f, 0.7f, 23)]
    [InlineData(0.7f, -0.7f, 113)]
    [InlineData(0f, 0.5f, 1)]
    [InlineData(0.1f, 0.1f, 0)]
    [InlineData(0f, 0f, 0)]
    public void The_left_stick_gives_the_movement_direction_code(float x, float y, int expected)
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        injector.SetLeftStick(0, new Vector2(x, y));
        client.Step(3);
        Poll(gameplay);
        Assert.Equal(expected, Poll(gameplay).EncodedDirection);
    }

    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(-1f, 0f, 46)]
    [InlineData(1f, 0f, 135)]
    [InlineData(0.7f, 0.7f, 158)]
    [InlineData(0.3f, -0.3f, 113)]
    public void The_right_stick_gives_the_aim_direction_code(float x, float y, int expected)
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        injector.SetRightStick(0, new Vector2(x, y));
        client.Step(2);
        Poll(gameplay);
        Assert.Equal(expected, Poll(gameplay).EncodedAimDirection);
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
        using var client = new ClientHarness(start: false);
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        injector.SetRightStick(0, new Vector2(0, stick));
        injector.SetGamepadAxis(0, GamepadAxis.RightTrigger, triggerAxis);
        if (triggerButton)
        {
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
        Global.RuntimeSettings.GamepadFireMode = mode;
        Global.RuntimeSettings.Options.SaveChanges();
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 0, MatchSeconds = 60, CountdownSeconds = 1 });
        client.StepUntil(() => gameplay.State == EGameplayState.InProgress && gameplay.GameplayInput!.IsWeaponReady(), 600);
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        // Below the fire threshold: it aims, and fires only on the trigger.
        injector.SetRightStick(0, new Vector2(0, 0.5f));
        if (mode == GamepadFireMode.Trigger)
        {
            injector.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
        }
        var shot = false;
        for (var i = 0; i < 30 && !shot; i++)
        {
            client.Step();
            foreach (var item in gameplay.PredictedFrame!.Iterate<BulletFields>())
            {
                shot |= item.Component.Source == gameplay.Entities.LocalPlayerRef && item.Component.Direction.Z.RawValue > 0;
            }
        }
        Assert.Equal(mode == GamepadFireMode.Trigger, shot);
        if (mode == GamepadFireMode.RightStick)
        {
            injector.SetRightStick(0, new Vector2(0, 1f));
            for (var i = 0; i < 30 && !shot; i++)
            {
                client.Step();
                foreach (var item in gameplay.PredictedFrame!.Iterate<BulletFields>())
                {
                    shot |= item.Component.Source == gameplay.Entities.LocalPlayerRef && item.Component.Direction.Z.RawValue > 0;
                }
            }
            Assert.True(shot, "No shot of the local robot flew along the right stick.");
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
        Assert.False(events.NavigationEnabled);
        injector.PressGamepadButton(0, GamepadButton.Start);
        client.Step(2);
        injector.ReleaseGamepadButton(0, GamepadButton.Start);
        client.Step();
        Assert.True(menu.IsMenuShown);
        Assert.True(events.NavigationEnabled);
        // B is the back action: it closes the menu again.
        injector.PressGamepadButton(0, GamepadButton.B);
        client.Step(2);
        injector.ReleaseGamepadButton(0, GamepadButton.B);
        client.Step();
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
        injector.PressGamepadButton(0, GamepadButton.X);
        client.Step(2);
        injector.ReleaseGamepadButton(0, GamepadButton.X);
        Assert.False(hud.IsEmojiPanelShown);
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
        var hint = ((GameplayUI)gameplay.Context.UI!).Get<UIGameplayView>()!.HintText!;
        Assert.Equal(ControlHints.KEYBOARD_MOUSE, hint.Text);
        var injector = client.Platform.Injector;
        injector.PlugGamepad(0);
        injector.SetLeftStick(0, new Vector2(1, 0));
        injector.SetRightStick(0, new Vector2(-1, 0));
        client.Step(2);
        Assert.Equal(ControlHints.PAD_STICK_FIRE, hint.Text);
        Poll(gameplay);
        var held = Poll(gameplay);
        Assert.Equal(135, held.EncodedDirection);
        Assert.Equal(46, held.EncodedAimDirection);
        Assert.Equal(InputDevice.Gamepad, client.Engine.Input.LastUsedDevice);

        injector.UnplugGamepad(0);
        client.Step(2);
        Assert.Equal(InputDevice.KeyboardMouse, client.Engine.Input.LastUsedDevice);
        Assert.Equal(ControlHints.KEYBOARD_MOUSE, hint.Text);
        Poll(gameplay);
        Assert.Equal(0, Poll(gameplay).EncodedDirection);

        // The keys and the mouse take over at once: W moves up, the mouse aims to the robot's right.
        injector.PressKey(Key.W);
        var frame = gameplay.PredictedFrame!;
        var robot = ViewMath.ToVector(frame.Get<Transform3D>(gameplay.Entities.LocalPlayerRef).Position);
        var screen = client.Engine.Rendering.MainCamera!.WorldToScreenPoint(new Vector3(robot.X + 5, GameplayInput.AIM_PLANE_HEIGHT, robot.Z - GameplayInput.AIM_Z_OFFSET));
        injector.MoveMouse(new Vector2(screen.X, screen.Y));
        client.Step(40);
        Poll(gameplay);
        var after = Poll(gameplay);
        Assert.Equal(1, after.EncodedDirection);
        Assert.Equal(135, after.EncodedAimDirection);
    }
}
