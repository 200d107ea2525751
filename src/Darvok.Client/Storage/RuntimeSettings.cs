using Darvok.Runtime.Device;
using Darvok.Runtime.Inputs;

namespace Darvok.Client.Storage;

/// <summary>
/// The player's options: volumes, screen mode, resolution, graphics quality, network region and the gamepad's
/// dead zone and fire mode. Setters only record pending edits; saving them applies the screen and quality to
/// the device and the dead zone to the pads (the audio service applies the volumes).
/// </summary>
public sealed class RuntimeSettings
{
    public const string PERSISTENCY_PREFIX = "Options.v2.";
    public const string KEY_MUSIC_VOLUME = "MusicVolume";
    public const string KEY_EFFECTS_VOLUME = "EffectsVolume";
    public const string KEY_WINDOWED = "Windowed";
    public const string KEY_RESOLUTION = "Resolution";
    public const string KEY_GRAPHICS_QUALITY = "GraphicsQuality";
    public const string KEY_REGION = "Region";
    public const string KEY_ON_SCREEN_JOYSTICKS = "OnScreenJoysticks";
    public const string KEY_GAMEPAD_DEAD_ZONE = "GamepadDeadZone";
    public const string KEY_GAMEPAD_FIRE_MODE = "GamepadFireMode";
    public const string KEY_REPLAYS_KEPT = Replays.ReplayLibrary.KEY_KEPT;

    private DeviceServices? _device;
    private Gamepads? _gamepads;
    private bool _appliedWindowed;
    private int _appliedResolution;
    private int _appliedQuality;

    public Options Options { get; } = new();

    public float MusicVolume { get => Options.GetFloat(KEY_MUSIC_VOLUME); set => Options.Set(KEY_MUSIC_VOLUME, value, false); }

    public float EffectsVolume { get => Options.GetFloat(KEY_EFFECTS_VOLUME); set => Options.Set(KEY_EFFECTS_VOLUME, value, false); }

    public bool Windowed { get => Options.GetBool(KEY_WINDOWED); set => Options.Set(KEY_WINDOWED, value, false); }

    /// <summary>Index into the device's resolutions counted from the end of the list (0 is the last entry).</summary>
    public int Resolution { get => Options.GetInt(KEY_RESOLUTION); set => Options.Set(KEY_RESOLUTION, value, false); }

    public int GraphicsQuality { get => Options.GetInt(KEY_GRAPHICS_QUALITY); set => Options.Set(KEY_GRAPHICS_QUALITY, value, false); }

    /// <summary>Region code handed to the realtime and chat connections.</summary>
    public string Region { get => Options.GetString(KEY_REGION) ?? ""; set => Options.Set(KEY_REGION, value, false); }

    /// <summary>The two on-screen joysticks in a match (with the mouse standing in for a touch on desktop).</summary>
    public bool OnScreenJoysticks { get => Options.GetBool(KEY_ON_SCREEN_JOYSTICKS); set => Options.Set(KEY_ON_SCREEN_JOYSTICKS, value, false); }

    /// <summary>Radius of the sticks' dead zone, 0 to <see cref="Gamepads.MAX_DEAD_ZONE"/>.</summary>
    public float GamepadDeadZone { get => Options.GetFloat(KEY_GAMEPAD_DEAD_ZONE); set => Options.Set(KEY_GAMEPAD_DEAD_ZONE, value, false); }

    /// <summary>What fires on the pad in a match: the right stick pushed far enough, or the right trigger.</summary>
    public GamepadFireMode GamepadFireMode
    {
        get => Options.GetInt(KEY_GAMEPAD_FIRE_MODE) == (int)GamepadFireMode.Trigger ? GamepadFireMode.Trigger : GamepadFireMode.RightStick;
        set => Options.Set(KEY_GAMEPAD_FIRE_MODE, (int)value, false);
    }

    /// <summary>How many match records the replays folder keeps; 0 records nothing.</summary>
    public int ReplaysKept { get => Options.GetInt(KEY_REPLAYS_KEPT); set => Options.Set(KEY_REPLAYS_KEPT, value, false); }

    /// <summary>
    /// Reads the options and records the device's current screen mode, resolution and quality as their values;
    /// with <paramref name="gamepads"/> the saved dead zone goes into effect on the pads now and on every save.
    /// </summary>
    public void Initialize(Core.GlobalSettings settings, DeviceServices device, Gamepads? gamepads = null)
    {
        _device = device;
        Options.Initialize(settings.DefaultOptions, enablePersistency: true, PERSISTENCY_PREFIX);
        // Settings authored without the pad options leave the runtime's own dead zone alone.
        _gamepads = settings.DefaultOptions.Contains(KEY_GAMEPAD_DEAD_ZONE) ? gamepads : null;
        Options.AddDefaultValue(new OptionsValue(KEY_REGION, ""));
        Options.AddDefaultValue(OptionsValue.Ranged(KEY_REPLAYS_KEPT, Replays.ReplayLibrary.DEFAULT_KEPT, 0, Replays.ReplayLibrary.MAX_KEPT));
        Windowed = !device.Display.FullScreen;
        GraphicsQuality = device.Quality.Level;
        Resolution = CurrentResolutionIndex(device.Display);
        Options.SaveChanges();
        RememberApplied();
        ApplyDeadZone();
        Options.ChangesSaved += Apply;
    }

    /// <summary>
    /// Puts the committed screen mode, resolution and quality into effect on the device, each only when it
    /// changed since it was last applied: a window the player resized by hand keeps its size when, say, a
    /// volume is saved.
    /// </summary>
    public void Apply()
    {
        ApplyDeadZone();
        if (_device is null)
        {
            return;
        }
        var display = _device.Display;
        var windowed = Options.GetBool(KEY_WINDOWED);
        var resolution = Options.GetInt(KEY_RESOLUTION);
        var quality = Options.GetInt(KEY_GRAPHICS_QUALITY);
        if (resolution != _appliedResolution)
        {
            var resolutions = display.SupportedResolutions;
            var index = resolutions.Count - 1 - resolution;
            if (index >= 0 && index < resolutions.Count)
            {
                display.SetResolution(resolutions[index].Width, resolutions[index].Height, !windowed);
            }
        }
        else if (windowed != _appliedWindowed)
        {
            display.FullScreen = !windowed;
        }
        if (quality != _appliedQuality)
        {
            _device.Quality.Level = quality;
        }
        RememberApplied();
    }

    private void ApplyDeadZone()
    {
        if (_gamepads is not null)
        {
            _gamepads.DeadZone = Options.GetFloat(KEY_GAMEPAD_DEAD_ZONE);
        }
    }

    private void RememberApplied()
    {
        _appliedWindowed = Options.GetBool(KEY_WINDOWED);
        _appliedResolution = Options.GetInt(KEY_RESOLUTION);
        _appliedQuality = Options.GetInt(KEY_GRAPHICS_QUALITY);
    }

    private static int CurrentResolutionIndex(IDisplay display)
    {
        var list = display.SupportedResolutions;
        var current = display.CurrentResolution;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Width == current.Width && list[i].Height == current.Height)
            {
                return list.Count - 1 - i;
            }
        }
        return 0;
    }
}
