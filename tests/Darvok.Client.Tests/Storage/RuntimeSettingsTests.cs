/*
 * Checks how the player's options and the engine are kept in step. Start-up copies the screen
 * mode, resolution and quality level into Global.RuntimeSettings; setters then only record an
 * edit, and Options.SaveChanges carries it to the display, quality level, gamepads or mixer. Tests
 * start a client, edit through the settings and read the engine side, in some cases both before
 * and after the save.
 */
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;

namespace Darvok.Client.Tests.Storage;

[Collection(ClientCollection.NAME)]
public class RuntimeSettingsTests
{
    [Fact]
    public void Start_up_records_the_device_screen_and_quality_and_adds_the_region()
    {
        using var client = new ClientHarness();
        var settings = Global.RuntimeSettings;
        var display = client.Engine.Device.Display;
        Assert.Equal(!display.FullScreen, settings.Windowed);
        Assert.Equal(client.Engine.Device.Quality.Level, settings.GraphicsQuality);
        Assert.Equal("", settings.Region);
        Assert.False(settings.Options.HasUnsavedChanges);
        var list = display.SupportedResolutions;
        var current = display.CurrentResolution;
        // The resolution option counts back from the end of the supported list, so 0 is the last
        // entry: with five entries, option 1 means index 5 - 1 - 1 = 3.
        var index = list.Count - 1 - settings.Resolution;
        Assert.Equal((current.Width, current.Height), (list[index].Width, list[index].Height));
    }

    [Fact]
    public void Setters_only_record_edits_and_saving_applies_quality_and_resolution_to_the_device()
    {
        using var client = new ClientHarness();
        var settings = Global.RuntimeSettings;
        var device = client.Engine.Device;
        var before = device.Quality.Level;
        // Picks a level that is sure to differ from the current one: 0 gives 1, and 1 or more
        // gives 0. With an equal level the checks before and after saving would prove nothing.
        settings.GraphicsQuality = 1 - Math.Min(1, before);
        settings.Resolution = 0;
        Assert.Equal(before, device.Quality.Level);
        settings.Options.SaveChanges();
        Assert.Equal(1 - Math.Min(1, before), device.Quality.Level);
        var last = device.Display.SupportedResolutions[^1];
        Assert.Equal((last.Width, last.Height), (device.Display.CurrentResolution.Width, device.Display.CurrentResolution.Height));
    }

    [Fact]
    public void The_pad_options_have_their_defaults_and_a_saved_dead_zone_reaches_the_pads()
    {
        using var client = new ClientHarness();
        var settings = Global.RuntimeSettings;
        var pads = client.Engine.Input.Gamepads;
        Assert.Equal(GamepadFireMode.RightStick, settings.GamepadFireMode);
        Assert.Equal(Runtime.Inputs.Gamepads.DEFAULT_DEAD_ZONE, settings.GamepadDeadZone);
        settings.GamepadDeadZone = 0.35f;
        settings.GamepadFireMode = GamepadFireMode.Trigger;
        // Without this check, a setter that changed the pads at once would pass the test as well.
        Assert.Equal(Runtime.Inputs.Gamepads.DEFAULT_DEAD_ZONE, pads.DeadZone);
        settings.Options.SaveChanges();
        Assert.Equal(0.35f, pads.DeadZone);
        Assert.Equal(GamepadFireMode.Trigger, settings.GamepadFireMode);
    }

    [Fact]
    public void Saving_another_option_leaves_a_window_sized_by_hand_as_it_is()
    {
        using var client = new ClientHarness();
        var display = client.Engine.Device.Display;
        // Sizes the window on the display itself, so the resolution option knows nothing of it. If
        // a save applied that option whatever had been edited, this size would be lost.
        display.SetResolution(1300, 750, fullScreen: false);
        Global.RuntimeSettings.MusicVolume = -20f;
        Global.RuntimeSettings.Options.SaveChanges();
        Assert.Equal((1300, 750), (display.CurrentResolution.Width, display.CurrentResolution.Height));
    }

    [Fact]
    public void Volumes_reach_the_mixer_in_decibels_unchanged()
    {
        using var client = new ClientHarness(firstScene: Darvok.Client.Content.SceneNames.MENU);
        // The mixer is reached through the context of the menu's root, so the test has to wait
        // until the scene has an active one.
        client.StepUntil(() => client.Engine.Scenes.ActiveScene.FindObjectOfType<Menu>() is { IsActive: true });
        var audio = client.Engine.Scenes.ActiveScene.FindObjectOfType<Menu>()!.Context.Audio!;
        Global.RuntimeSettings.MusicVolume = -33f;
        Global.RuntimeSettings.Options.SaveChanges();
        Assert.True(audio.MasterMixer!.GetFloat("MusicVolume", out var music));
        Assert.Equal(-33f, music);
        Assert.True(audio.MasterMixer.GetFloat("EffectsVolume", out var effects));
        // The effects volume was not edited, so its mixer value is compared with the option's
        // current value and not with a fixed number.
        Assert.Equal(Global.RuntimeSettings.EffectsVolume, effects);
    }
}
