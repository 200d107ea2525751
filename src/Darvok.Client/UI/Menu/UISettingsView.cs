/*
 * Binds the settings controls to the shared runtime settings, where edits wait until they are
 * saved. OnInitialize wires the handlers and fills the fixed lists; each OnOpen rebuilds the
 * region and resolution lists and then has LoadValues show the stored values. Handlers write edits
 * straight to the settings, and OnTick enables the save button while any are pending.
 * OnConfirmButton commits and closes, OnResetButton makes the defaults pending, and OnClose
 * discards whatever was not committed.
 */
using System.Globalization;
using Darvok.Client.Storage;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Controls;

namespace Darvok.Client.UI.Menu;

/// <summary>
/// The settings: both volumes, graphics quality, resolution, window mode, the on-screen joysticks, the pad's dead zone and fire mode, network region, and how many match records are kept. Every edit is
/// heard or seen at once as a pending change; "Save" keeps them all, "Reset" puts the defaults in (pending), and
/// closing any other way discards whatever was not saved.
/// </summary>
public sealed class UISettingsView : UICloseView
{
    /// <summary>
    /// The options "Reset" restores. A new setting on this screen needs its key here too, or a
    /// reset leaves it unchanged.
    /// </summary>
    private static readonly string[] _resetKeys =
    [
        RuntimeSettings.KEY_EFFECTS_VOLUME, RuntimeSettings.KEY_MUSIC_VOLUME, RuntimeSettings.KEY_GRAPHICS_QUALITY,
        RuntimeSettings.KEY_RESOLUTION, RuntimeSettings.KEY_WINDOWED, RuntimeSettings.KEY_REGION, RuntimeSettings.KEY_ON_SCREEN_JOYSTICKS,
        RuntimeSettings.KEY_GAMEPAD_DEAD_ZONE, RuntimeSettings.KEY_GAMEPAD_FIRE_MODE, RuntimeSettings.KEY_REPLAYS_KEPT,
    ];

    public Dropdown? Region { get; set; }

    /// <summary>
    /// Dropdown positions are indexes into this list, so names and tokens must keep the same order.
    /// A replaced list shows up at the next OnOpen, which rebuilds the options.
    /// </summary>
    public IReadOnlyList<NetworkRegion> PossibleRegions { get; set; } = NetworkRegion.Defaults;

    public UISlider? MusicVolumeSlider { get; set; }

    public UISlider? EffectsVolumeSlider { get; set; }

    public Dropdown? GraphicsQuality { get; set; }

    public Dropdown? Resolution { get; set; }

    public UIToggle? Windowed { get; set; }

    /// <summary>The two on-screen joysticks over the match, for touch screens and mouse play.</summary>
    public UIToggle? Joysticks { get; set; }

    /// <summary>The radius of the pad sticks' dead zone.</summary>
    public UISlider? GamepadDeadZoneSlider { get; set; }

    /// <summary>Whether the pad fires with the pushed right stick or with the right trigger.</summary>
    public Dropdown? GamepadFireMode { get; set; }

    /// <summary>How many match records are kept; 0 records nothing.</summary>
    public UISlider? ReplaysKeptSlider { get; set; }

    public UIButton? ConfirmButton { get; set; }

    public UIButton? ResetButton { get; set; }

    public void PrepareRegionDropdown()
    {
        if (Region is not { } region)
        {
            return;
        }
        region.ClearOptions();
        region.AddOptions(PossibleRegions.Select(r => r.Name));
    }

    public void PrepareResolutionDropdown()
    {
        if (Resolution is not { } dropdown)
        {
            return;
        }
        // Largest first: an option's index counts from the end of the device's list, as the stored value does.
        var list = Engine.Device.Display.SupportedResolutions;
        dropdown.ClearOptions();
        // With three supported resolutions the options show list[2], list[1], list[0], so option 0
        // is the last entry of the device's list.
        dropdown.AddOptions(Enumerable.Range(0, list.Count).Reverse().Select(i =>
            string.Format(CultureInfo.InvariantCulture, "{0} x {1}, {2}Hz", list[i].Width, list[i].Height, list[i].RefreshRate)));
    }

    /// <summary>
    /// Copies the settings into the controls, both on opening and after a reset. The option lists
    /// must be filled already, since several values are positions in them.
    /// </summary>
    public void LoadValues()
    {
        if (Context?.RuntimeSettings is not { } settings)
        {
            return;
        }
        MusicVolumeSlider?.SetOptionsValue(settings.Options.GetValue(RuntimeSettings.KEY_MUSIC_VOLUME));
        EffectsVolumeSlider?.SetOptionsValue(settings.Options.GetValue(RuntimeSettings.KEY_EFFECTS_VOLUME));
        Windowed?.SetIsOnWithoutNotify(settings.Windowed);
        Joysticks?.SetIsOnWithoutNotify(settings.OnScreenJoysticks);
        GamepadDeadZoneSlider?.SetValueWithoutNotify(settings.GamepadDeadZone);
        // The enum's number is used as the option position, which ties it to the order of the
        // texts added in OnInitialize.
        GamepadFireMode?.SetValueWithoutNotify((int)settings.GamepadFireMode);
        if (ReplaysKeptSlider is { } kept)
        {
            kept.SetValueWithoutNotify(settings.ReplaysKept);
            // The silent set is followed by an explicit refresh of the slider's number text.
            kept.UpdateValueText();
        }
        GraphicsQuality?.SetValueWithoutNotify(settings.GraphicsQuality);
        Resolution?.SetValueWithoutNotify(settings.Resolution);
        var token = settings.Region;
        var index = PossibleRegions.ToList().FindIndex(r => r.Token == token);
        // FindIndex gives -1 for a token that is not in the list, and Max turns that into the
        // first entry. With the default regions "asia" selects 3 and an unknown token shows "Best
        // region"; the stored token itself is not changed.
        Region?.SetValueWithoutNotify(Math.Max(0, index));
    }

    public void OnConfirmButton()
    {
        if (Context?.RuntimeSettings is { } settings)
        {
            // Saved before closing, because OnClose discards anything still pending.
            settings.Options.SaveChanges();
            // This class hands the quality level to the device only here; OnGraphicsChanged just
            // records the choice in the settings.
            Engine.Device.Quality.Level = settings.GraphicsQuality;
        }
        CloseWithBack();
    }

    public void OnResetButton()
    {
        if (Context?.RuntimeSettings is not { } settings)
        {
            return;
        }
        foreach (var key in _resetKeys)
        {
            // Not saved at once, so the defaults are pending like any edit: "Save" keeps them, and
            // closing without it brings the previous values back.
            settings.Options.ResetValueToDefault(key, saveImmediately: false);
        }
        LoadValues();
        // LoadValues only brings the controls in line, so the audio is told separately about the
        // default volumes.
        Context.Audio?.UpdateVolume();
    }

    /// <summary>
    /// Serves both volume sliders, so it ignores the value passed in and reads each slider that
    /// exists.
    /// </summary>
    public void OnVolumeChanged(float _)
    {
        if (Context is not { } context)
        {
            return;
        }
        if (MusicVolumeSlider is { } music)
        {
            context.RuntimeSettings.MusicVolume = music.Value;
        }
        if (EffectsVolumeSlider is { } effects)
        {
            context.RuntimeSettings.EffectsVolume = effects.Value;
        }
        context.Audio?.UpdateVolume();
    }

    /// <summary>
    /// Serves the quality and the resolution dropdowns alike; the index passed in does not say
    /// which one changed, so both are read again.
    /// </summary>
    public void OnGraphicsChanged(int _)
    {
        if (Context is not { } context)
        {
            return;
        }
        if (GraphicsQuality is { } quality)
        {
            context.RuntimeSettings.GraphicsQuality = quality.Value;
        }
        if (Resolution is { } resolution)
        {
            context.RuntimeSettings.Resolution = resolution.Value;
        }
    }

    public void OnWindowedChanged(bool windowed)
    {
        if (Context is { } context)
        {
            context.RuntimeSettings.Windowed = windowed;
        }
    }

    public void OnJoysticksChanged(bool on)
    {
        if (Context is { } context)
        {
            context.RuntimeSettings.OnScreenJoysticks = on;
        }
    }

    public void OnGamepadDeadZoneChanged(float value)
    {
        if (Context is { } context)
        {
            context.RuntimeSettings.GamepadDeadZone = value;
        }
    }

    public void OnGamepadFireModeChanged(int index)
    {
        if (Context is { } context)
        {
            // Any index other than Trigger's becomes RightStick, so an unexpected position cannot
            // store an undefined mode. The Storage prefix is needed because this class has a
            // property named GamepadFireMode that hides the enum.
            context.RuntimeSettings.GamepadFireMode = index == (int)Storage.GamepadFireMode.Trigger ? Storage.GamepadFireMode.Trigger : Storage.GamepadFireMode.RightStick;
        }
    }

    public void OnReplaysKeptChanged(float value)
    {
        if (Context is { } context)
        {
            // The slider gives a float and the setting is a whole number. MathF.Round takes exact
            // halves to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
            context.RuntimeSettings.ReplaysKept = (int)MathF.Round(value);
        }
    }

    public void OnRegionChanged(int index)
    {
        // The range check keeps a position outside PossibleRegions from throwing; such an index
        // leaves the region as it was.
        if (Context is { } context && index >= 0 && index < PossibleRegions.Count)
        {
            context.RuntimeSettings.Region = PossibleRegions[index].Token;
        }
    }

    protected override void OnTick()
    {
        if (ConfirmButton is { } confirm)
        {
            // Checked every tick, so the button follows edits, resets and saves without each
            // handler having to update it. With no context it stays disabled.
            confirm.Interactable = Context?.RuntimeSettings.Options.HasUnsavedChanges ?? false;
        }
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        ConfirmButton?.OnClick.AddListener(OnConfirmButton);
        ResetButton?.OnClick.AddListener(OnResetButton);
        MusicVolumeSlider?.OnValueChanged.AddListener(OnVolumeChanged);
        EffectsVolumeSlider?.OnValueChanged.AddListener(OnVolumeChanged);
        GraphicsQuality?.OnValueChanged.AddListener(OnGraphicsChanged);
        Resolution?.OnValueChanged.AddListener(OnGraphicsChanged);
        Windowed?.OnValueChanged.AddListener(OnWindowedChanged);
        Joysticks?.OnValueChanged.AddListener(OnJoysticksChanged);
        GamepadDeadZoneSlider?.OnValueChanged.AddListener(OnGamepadDeadZoneChanged);
        GamepadFireMode?.OnValueChanged.AddListener(OnGamepadFireModeChanged);
        ReplaysKeptSlider?.OnValueChanged.AddListener(OnReplaysKeptChanged);
        if (GamepadFireMode is { } fireMode)
        {
            fireMode.ClearOptions();
            // The order must match the numeric values of the enum, since LoadValues selects by
            // that number and OnGamepadFireModeChanged compares against it.
            fireMode.AddOptions(["Right stick", "Right trigger"]);
        }
        Region?.OnValueChanged.AddListener(OnRegionChanged);
        if (GraphicsQuality is { } quality)
        {
            quality.ClearOptions();
            // Quality names are read once here, unlike the region and resolution lists, which are
            // rebuilt at each opening.
            quality.AddOptions(Engine.Device.Quality.Names);
        }
    }

    protected override void OnDeinitialize()
    {
        // Mirrors OnInitialize: a listener added there needs its removal here, with the same
        // method.
        ConfirmButton?.OnClick.RemoveListener(OnConfirmButton);
        ResetButton?.OnClick.RemoveListener(OnResetButton);
        MusicVolumeSlider?.OnValueChanged.RemoveListener(OnVolumeChanged);
        EffectsVolumeSlider?.OnValueChanged.RemoveListener(OnVolumeChanged);
        GraphicsQuality?.OnValueChanged.RemoveListener(OnGraphicsChanged);
        Resolution?.OnValueChanged.RemoveListener(OnGraphicsChanged);
        Windowed?.OnValueChanged.RemoveListener(OnWindowedChanged);
        Joysticks?.OnValueChanged.RemoveListener(OnJoysticksChanged);
        GamepadDeadZoneSlider?.OnValueChanged.RemoveListener(OnGamepadDeadZoneChanged);
        GamepadFireMode?.OnValueChanged.RemoveListener(OnGamepadFireModeChanged);
        ReplaysKeptSlider?.OnValueChanged.RemoveListener(OnReplaysKeptChanged);
        Region?.OnValueChanged.RemoveListener(OnRegionChanged);
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        PrepareRegionDropdown();
        PrepareResolutionDropdown();
        // Follows the two Prepare calls, which clear the dropdowns; selecting a stored position
        // needs the options in place.
        LoadValues();
        // Sets the save button's state at once rather than leaving it as it was until the next
        // tick.
        OnTick();
    }

    protected override void OnClose()
    {
        if (Context?.RuntimeSettings is { } settings && settings.Options.HasUnsavedChanges)
        {
            settings.Options.DiscardChanges();
        }
        // Runs after the discard, so the audio returns to the kept volumes if an unsaved edit or
        // reset had changed them.
        Context?.Audio?.UpdateVolume();
    }
}
