/*
 * Plays a local offline match through injected keys, mouse moves and clicks, and checks both the
 * records the game input encodes and their effect in the match. StillMatch builds a match that
 * stays in its countdown with a fixed camera, so directions and screen points stay put, and Poll
 * then encodes and decodes one record. The test that needs movement and shots starts a match with
 * a short countdown instead and reads the predicted frame. The gamepad tests reuse StillMatch and
 * Poll, so a change to either affects both classes.
 */
using System.Numerics;
using Darvok.Client.Content;
using Darvok.Client.Input;
using Darvok.Client.Presentation.Views;
using Darvok.Client.Session;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Hud;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Physics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Rendering;
using Darvok.Simulation.Model;
using Gameplay = Darvok.Client.Session.Gameplay;
using SimInput = Darvok.Simulation.Model.Input;

namespace Darvok.Client.Tests.Session;

/// <summary>
/// xUnit does not run test classes of one collection in parallel with each other. That matters here
/// because starting a match writes to the static Global.
/// </summary>
[Collection(ClientCollection.NAME)]
public class GameplayInputTests
{
    /// <summary>A match held in its long countdown, so the robots stand still, with the camera held still too.</summary>
    internal static Gameplay StillMatch(ClientHarness client)
    {
        // The 60 second countdown is about 3600 frames at 60 a second, far more than a test using
        // this helper steps through.
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 1, MatchSeconds = 60, CountdownSeconds = 60 });
        client.StepUntil(() => gameplay.Entities.LocalPlayer is not null, 200);
        // The UI follows the match state from the next frame on.
        client.Step(2);
        // Two components are switched off, the match camera and the follow script on the main
        // camera. If the view still moved, a screen point computed in one frame would meet a
        // different ground point in the next.
        gameplay.Camera!.Enabled = false;
        client.Engine.Rendering.MainCamera!.GetComponent<FollowCamera>()!.Enabled = false;
        return gameplay;
    }

    /// <summary>
    /// Encodes the current input for slot 0 and decodes it again, so tests compare the values that
    /// survive the byte format. Polling changes state: movement read by one poll comes out in the
    /// next, so movement checks call this twice.
    /// </summary>
    internal static SimInput Poll(Gameplay gameplay)
    {
        Span<byte> buffer = stackalloc byte[SimInput.SIZE];
        var length = gameplay.GameplayInput!.PollInput(new PlayerSlot(0), 1, buffer);
        // PollInput returns the number of bytes it wrote, and only that part of the buffer is
        // decoded.
        return SimInput.FromByteArray(buffer[..length].ToArray());
    }

    // Codes: 0 none, then two-degree sectors counter-clockwise from straight up (+Z). Straight down and straight right
    // land a hair short of 180 and 270 degrees in the fixed-point arc cosine, so they read 90 and 135, not 91 and 136.
    [Theory]
    [InlineData(Key.W, Key.None, 1)]
    [InlineData(Key.Up, Key.None, 1)]
    [InlineData(Key.A, Key.None, 46)]
    [InlineData(Key.Left, Key.None, 46)]
    [InlineData(Key.S, Key.None, 90)]
    [InlineData(Key.D, Key.None, 135)]
    [InlineData(Key.Right, Key.None, 135)]
    [InlineData(Key.W, Key.A, 23)]
    [InlineData(Key.S, Key.D, 113)]
    [InlineData(Key.None, Key.None, 0)]
    public void Keys_held_give_the_movement_direction_code(Key first, Key second, int expected)
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        var injector = client.Platform.Injector;
        // The keys are pressed and not released, so they are still held when the polls below read
        // them. Key.None fills the unused places in the rows and is skipped.
        foreach (var key in new[] { first, second })
        {
            if (key != Key.None)
            {
                injector.PressKey(key);
            }
        }
        client.Step(40);
        // The direction goes into the pending record and travels with the next poll.
        Poll(gameplay);
        // W with A is 45 degrees: 45 / 2 gives sector 22, and adding 1 for the reserved 0 gives
        // 23. S with D is 225 degrees, sector 112, code 113.
        Assert.Equal(expected, Poll(gameplay).EncodedDirection);
    }

    /// <summary>
    /// The offsets are from the robot, and the codes count as for the keys. For (0.3, 5) the angle
    /// is about 356.6 degrees counter-clockwise, sector 178, code 179; for (-0.3, 5) it is about
    /// 3.4 degrees, sector 1, code 2.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 5, 179)]
    [InlineData(-0.3f, 5, 2)]
    [InlineData(-5, 0, 46)]
    [InlineData(-0.3f, -5, 89)]
    [InlineData(5, 0, 135)]
    [InlineData(4, 4, 158)]
    public void The_mouse_aims_by_a_ray_onto_the_ground_plane(float dx, float dz, int expected)
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        var frame = gameplay.PredictedFrame!;
        var robot = ViewMath.ToVector(frame.Get<Transform3D>(gameplay.Entities.LocalPlayerRef).Position);
        var camera = client.Engine.Rendering.MainCamera!;
        // The aim point is the hit on the plane at height 1, moved 0.5 along Z.
        var target = new Vector3(robot.X + dx, GameplayInput.AIM_PLANE_HEIGHT, robot.Z + dz - GameplayInput.AIM_Z_OFFSET);
        // Projects the world point to the screen, so the ray cast back through the mouse position
        // should meet the plane at that same point.
        var screen = camera.WorldToScreenPoint(target);
        client.Platform.Injector.MoveMouse(new Vector2(screen.X, screen.Y));
        client.Step();
        // One poll is enough, because the aim goes out with the poll that reads it, unlike the
        // movement.
        Assert.Equal(expected, Poll(gameplay).EncodedAimDirection);
    }

    [Fact]
    public void A_click_while_the_weapon_cannot_fire_presses_nothing_and_is_not_kept()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        // During the countdown the robot has not started: its weapon is not ready.
        Assert.False(gameplay.GameplayInput!.IsWeaponReady());
        client.Platform.Injector.Click();
        client.Step(2);
        Assert.False(Poll(gameplay).Attack.IsDown);
        // The second poll shows that the refused click was not stored and sent late.
        Assert.False(Poll(gameplay).Attack.IsDown);
    }

    [Fact]
    public void In_play_a_held_key_moves_the_local_robot_and_a_click_shoots_where_the_mouse_points()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 0, MatchSeconds = 60, CountdownSeconds = 1 });
        client.StepUntil(() => gameplay.State == EGameplayState.InProgress && gameplay.GameplayInput!.IsWeaponReady(), 600);
        // A local function, so each call reads the position from the latest predicted frame.
        Vector3 Robot() => ViewMath.ToVector(gameplay.PredictedFrame!.Get<Transform3D>(gameplay.Entities.LocalPlayerRef).Position);
        var start = Robot();
        client.Platform.Injector.PressKey(Key.D);
        client.Step(45);
        client.Platform.Injector.ReleaseKey(Key.D);
        // Frames after the release let the movement end before the position is used as the base
        // for aiming.
        client.Step(20);
        var moved = Robot();
        Assert.True(moved.X > start.X + 1, $"The robot went from {start} to {moved} with D held.");

        // The camera is not frozen in this test, so the screen point is computed only after the
        // robot has moved and just before the mouse goes there.
        var camera = client.Engine.Rendering.MainCamera!;
        var target = camera.WorldToScreenPoint(moved + new Vector3(0, 0, 6));
        client.Platform.Injector.MoveMouse(new Vector2(target.X, target.Y));
        client.Step();
        client.Platform.Injector.Click();
        var shot = false;
        for (var i = 0; i < 30 && !shot; i++)
        {
            client.Step();
            // Bullets are looked for after every frame, since one may be gone again before the 30
            // frames are over. The sign of the raw fixed-point value is enough to tell that it
            // flies towards +Z, where the mouse points.
            foreach (var item in gameplay.PredictedFrame!.Iterate<BulletFields>())
            {
                shot |= item.Component.Source == gameplay.Entities.LocalPlayerRef && item.Component.Direction.Z.RawValue > 0;
            }
        }
        Assert.True(shot, "No shot of the local robot flew towards the mouse.");
    }

    [Fact]
    public void The_back_key_opens_the_in_match_menu_and_closes_it_again()
    {
        using var client = new ClientHarness(firstScene: SceneNames.MENU);
        var gameplay = StillMatch(client);
        var menu = ((GameplayUI)gameplay.Context.UI!).Get<UIGameplayMenuView>()!;
        // The view is open throughout the match; IsMenuShown tells whether its menu is visible.
        // Only the second changes with the back key.
        Assert.True(menu.IsOpen);
        Assert.False(menu.IsMenuShown);
        client.Platform.Injector.TapKey(Key.Escape);
        client.Step(2);
        Assert.True(menu.IsMenuShown);
        client.Platform.Injector.TapKey(Key.Escape);
        client.Step(2);
        Assert.False(menu.IsMenuShown);
    }
}
