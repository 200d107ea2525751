/*
 * Puts a control bar over a replay and turns clicks, keys and pad buttons into calls on one
 * ReplayPlayback. Attach creates the component with its playback and gameplay set, has Build lay
 * out the bar and wire the buttons, then hides the match's own hints. From then on Update runs the
 * frame: it reads input, moves the free camera, hides the result buttons and lets Refresh copy the
 * playback's state to the labels. The playback owns tick, speed, pause and followed slot; this
 * class keeps only what it last showed and whether the timeline is being dragged.
 */
using System.Globalization;
using System.Numerics;
using Darvok.Client.Replays;
using Darvok.Client.Session;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Replays;

/// <summary>
/// The replay's control bar over the match view: the timeline, pause, seek, speed, the followed robot or the
/// free camera, and leaving; with keys, the mouse and the pad. The free camera pans the map's overview camera.
/// </summary>
public sealed class ReplayControls : Behaviour
{
    public const float SEEK_SECONDS = 5f;
    public const float FAST_SEEK_SECONDS = 30f;
    public const string HINT = "SPACE pause  ·  LEFT / RIGHT 5 s (SHIFT 30 s)  ·  UP / DOWN speed  ·  TAB next robot  ·  F free camera: WASD, right drag, wheel";

    private const float PAN_SPEED = 24f;
    /// <summary>
    /// Share of the camera's height left out of the step for one wheel unit: 0.9 gives a step of a
    /// tenth of the height.
    /// </summary>
    private const float ZOOM_STEP = 0.9f;

    private ResultsSettings.UIRaceResultsView? _results;
    /// <summary>
    /// Set by OnTimeline and cleared by Update once the left button is up. While it is set, Refresh
    /// leaves the slider alone, so the handle does not fight the drag.
    /// </summary>
    private bool _scrubbing;
    /// <summary>
    /// The _shown fields hold what the labels last displayed, so Refresh sets a text only on a
    /// change. The -1 here matches no real time, which makes the first Refresh write the clock.
    /// </summary>
    private float _shownSeconds = -1;
    private float _shownSpeed = -1;
    private bool _shownPaused;
    /// <summary>
    /// Starts at -2 so that both slot 0 and -1 count as a change and the first Refresh fills the
    /// label.
    /// </summary>
    private int _shownFollowed = -2;

    public required ReplayPlayback Playback { get; init; }

    public required Gameplay Gameplay { get; init; }

    public UISlider? Timeline { get; set; }

    public Label? TimeText { get; set; }

    public Label? SpeedText { get; set; }

    public Label? FollowText { get; set; }

    public Label? PlayText { get; set; }

    /// <summary>Builds the bar on a canvas of its own above the match's UI and starts reading the controls.</summary>
    public static ReplayControls Attach(Gameplay gameplay, ReplayPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(gameplay);
        ArgumentNullException.ThrowIfNull(playback);
        var root = UIFactory.Canvas(gameplay.Object.Scene, "Replay Controls", sortOrder: 50);
        // Playback and Gameplay must be set before Build, which binds button handlers directly to
        // their methods.
        var controls = root.Object.AddComponent(new ReplayControls { Playback = playback, Gameplay = gameplay });
        controls.Build(root);
        // Runs once, so it only reaches a HUD that exists by now; the result buttons need a check
        // in every Update instead.
        HideMatchInput(gameplay);
        return controls;
    }

    protected override void Update()
    {
        ReadKeys();
        ReadPad();
        MoveFreeCamera();
        HideResultButtons();
        if (_scrubbing && !Input.GetMouseButton(MouseButton.Left))
        {
            _scrubbing = false;
        }
        // Comes last so that the labels reflect the commands given earlier in the same frame.
        Refresh();
    }

    private void Build(RectTransform root)
    {
        var bar = UIFactory.Panel(root, "Bar").RectTransform;
        bar.Place(new(0.5f, 0), new(0, 24), new(1840, 176), new(0.5f, 0));

        UIFactory.Text(bar, "Badge", "REPLAY", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleLeft, UITheme.Accent)
            .RectTransform.Place(new(0, 1), new(24, -12), new(160, 48), new(0, 1));
        Timeline = UIFactory.Slider(bar, "Timeline", 0, 1, 0);
        Timeline.PlayValueChangedSound = false;
        Timeline.RectTransform.Place(new(0, 1), new(184, -12), new(1400, 48), new(0, 1));
        // Takes over the slider's value label for the clock, then detaches it from the slider so
        // that Refresh alone decides its text. The label must be read before ValueText is cleared.
        TimeText = Timeline.ValueText;
        Timeline.ValueText = null;
        TimeText?.RectTransform.Place(new(1, 0.5f), new(0, 0), new(240, 40), new(0, 0.5f));
        Timeline.OnValueChanged.AddListener(OnTimeline);

        // Left edge of the next control in the bottom row. Each control advances it by its width
        // plus a gap of 8, and the extra 24s separate groups. The row ends at 1632, while EXIT,
        // placed from the right, begins at 1840 - 24 - 150 = 1666; widening a control by more than
        // 34 makes them overlap.
        var x = 24f;
        Button(bar, ref x, "Back", "-5 S", 120, () => Playback.SeekBy(-SEEK_SECONDS));
        var play = Button(bar, ref x, "Play", "PAUSE", 170, Playback.TogglePause);
        // The caption changes with the pause state, so the label inside the button is kept for
        // Refresh.
        PlayText = play.Object.Transform.Find("Text")?.Object.GetComponent<Label>();
        Button(bar, ref x, "Forward", "+5 S", 120, () => Playback.SeekBy(SEEK_SECONDS));
        x += 24;
        Button(bar, ref x, "Slower", "SLOWER", 170, Playback.Slower);
        SpeedText = UIFactory.Text(bar, "Speed", "1x", UITheme.BODY_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter);
        SpeedText.RectTransform.Place(new(0, 0), new(x, 20), new(100, UITheme.BUTTON_HEIGHT), new(0, 0));
        // Labels do not go through Button, so the width of 100 and the gap of 8 are added by hand;
        // the followed name does the same with 260 + 8.
        x += 108;
        Button(bar, ref x, "Faster", "FASTER", 170, Playback.Faster);
        x += 24;
        Button(bar, ref x, "Previous Robot", "<", 64, () => Playback.FollowNext(-1));
        FollowText = UIFactory.Text(bar, "Followed", "", UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter);
        FollowText.RectTransform.Place(new(0, 0), new(x, 20), new(260, UITheme.BUTTON_HEIGHT), new(0, 0));
        x += 268;
        Button(bar, ref x, "Next Robot", ">", 64, () => Playback.FollowNext(1));
        Button(bar, ref x, "Free Camera", "FREE CAMERA", 250, Playback.FreeCamera);
        var leave = UIFactory.Button(bar, "Leave", "EXIT", UIButtonStyle.Primary);
        leave.RectTransform.Place(new(1, 0), new(-24, 20), new(150, UITheme.BUTTON_HEIGHT), new(1, 0));
        leave.OnClick.AddListener(Gameplay.LoadMainMenu);

        // The bar's top edge is at 24 + 176 = 200, so the hint sits 4 above it; a taller bar needs
        // a higher hint.
        UIFactory.Text(root, "Hint", HINT, UITheme.SMALL_SIZE, FontStyle.Bold, TextAnchor.MiddleCenter, UITheme.MutedText)
            .RectTransform.Place(new(0.5f, 0), new(0, 204), new(1840, 32), new(0.5f, 0));
    }

    /// <summary>
    /// Adds a button at x and moves x past it, so the order of the calls in Build is the order on
    /// the bar.
    /// </summary>
    private static UIButton Button(RectTransform bar, ref float x, string name, string caption, float width, Action onClick)
    {
        var button = UIFactory.Button(bar, name, caption);
        button.RectTransform.Place(new(0, 0), new(x, 20), new(width, UITheme.BUTTON_HEIGHT), new(0, 0));
        button.OnClick.AddListener(onClick);
        x += width + 8;
        return button;
    }

    /// <summary>
    /// The match's own hint line, emote panel and result buttons speak of playing; a replay plays nothing, and the
    /// bar's EXIT leaves it.
    /// </summary>
    private static void HideMatchInput(Gameplay gameplay)
    {
        if (gameplay.Context.UI?.Get<Hud.UIGameplayView>() is { } hud)
        {
            hud.HintText?.Object.SetActive(false);
            hud.EmojiPanel?.SetActive(false);
        }
    }

    /// <summary>The results view shows its buttons as it opens; in a replay they go again.</summary>
    private void HideResultButtons()
    {
        // Looked up again each frame until the view is found, then kept.
        _results ??= Gameplay.Context.UI?.Get<ResultsSettings.UIRaceResultsView>();
        if (_results is not { IsOpen: true } results)
        {
            return;
        }
        foreach (var button in (ReadOnlySpan<UIButton?>)[results.PlayAgainButton, results.LeaveButton])
        {
            // The results view sets PlayAgainButton active or not whenever it opens, so hiding it
            // once would not last.
            if (button?.Object.ActiveSelf == true)
            {
                button.Object.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Reached when the slider reports a change. Refresh moves the handle with
    /// SetValueWithoutNotify, so normal playback does not come back here as a seek.
    /// </summary>
    private void OnTimeline(float fraction)
    {
        _scrubbing = true;
        Playback.SeekToFraction(fraction);
    }

    private void ReadKeys()
    {
        if (Input.IsKeyboardClaimed)
        {
            return;
        }
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Space))
        {
            Playback.TogglePause();
        }
        // Seeking repeats while the key is held; pause, speed and camera keys act once per press.
        if (Input.GetKeyDownOrRepeat(Key.Left))
        {
            Playback.SeekBy(shift ? -FAST_SEEK_SECONDS : -SEEK_SECONDS);
        }
        if (Input.GetKeyDownOrRepeat(Key.Right))
        {
            Playback.SeekBy(shift ? FAST_SEEK_SECONDS : SEEK_SECONDS);
        }
        if (Input.GetKeyDown(Key.Up))
        {
            Playback.Faster();
        }
        if (Input.GetKeyDown(Key.Down))
        {
            Playback.Slower();
        }
        // Home and End seek to the record's own first and last tick; the first need not be 0.
        if (Input.GetKeyDown(Key.Home))
        {
            Playback.Seek(Playback.StartTick);
        }
        if (Input.GetKeyDown(Key.End))
        {
            Playback.Seek(Playback.EndTick);
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            Playback.FollowNext(shift ? -1 : 1);
        }
        if (Input.GetKeyDown(Key.F))
        {
            Playback.FreeCamera();
        }
    }

    /// <summary>
    /// The pad acts on presses only, seeks by the short step, and is read even while the keyboard
    /// is claimed.
    /// </summary>
    private void ReadPad()
    {
        if (Input.Gamepads.Current is not { IsConnected: true } pad)
        {
            return;
        }
        if (pad.GetButtonDown(GamepadButton.X))
        {
            Playback.TogglePause();
        }
        if (pad.GetButtonDown(GamepadButton.DPadLeft))
        {
            Playback.SeekBy(-SEEK_SECONDS);
        }
        if (pad.GetButtonDown(GamepadButton.DPadRight))
        {
            Playback.SeekBy(SEEK_SECONDS);
        }
        if (pad.GetButtonDown(GamepadButton.DPadUp))
        {
            Playback.Faster();
        }
        if (pad.GetButtonDown(GamepadButton.DPadDown))
        {
            Playback.Slower();
        }
        if (pad.GetButtonDown(GamepadButton.RightShoulder))
        {
            Playback.FollowNext(1);
        }
        if (pad.GetButtonDown(GamepadButton.LeftShoulder))
        {
            Playback.FollowNext(-1);
        }
        if (pad.GetButtonDown(GamepadButton.Y))
        {
            Playback.FreeCamera();
        }
    }

    private void MoveFreeCamera()
    {
        // A negative followed slot means the free camera; while a robot is followed, the camera is
        // not touched here.
        if (Playback.FollowedSlot >= 0 || Gameplay.Camera?.SceneCamera is not { } camera)
        {
            return;
        }
        var transform = camera.Object.Transform;
        var pan = Vector2.Zero;
        if (!Input.IsKeyboardClaimed)
        {
            // Opposite keys cancel out, and the pad's stick is added to the result.
            pan.X += (Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.A) ? 1 : 0);
            pan.Y += (Input.GetKey(Key.W) ? 1 : 0) - (Input.GetKey(Key.S) ? 1 : 0);
        }
        if (Input.Gamepads.Current is { IsConnected: true } pad)
        {
            pan += pad.LeftStick;
        }
        // Pan, drag and zoom all scale with height; the floor of 1 keeps them from stopping or
        // reversing near the ground.
        var height = MathF.Max(transform.Position.Y, 1f);
        // Pans along the world's X and Z: 24 units a second at height 40, 48 at height 80.
        // Unscaled time keeps the pan independent of the time scale.
        var move = new Vector3(pan.X, 0, pan.Y) * PAN_SPEED * (height / 40f) * Time.UnscaledDeltaTime;
        // The mouse delta is already a distance for this frame, so it is not multiplied by time.
        // At height 45, 100 pixels move the camera 5 units.
        if (Input.GetMouseButton(MouseButton.Right) && !Input.IsPointerClaimed)
        {
            // Dragging moves the ground under the pointer with it.
            move += new Vector3(-Input.MouseDelta.X, 0, Input.MouseDelta.Y) * (height / 900f);
        }
        var position = transform.Position + move;
        var wheel = Input.IsPointerClaimed ? 0 : Input.MouseScrollDelta.Y;
        if (wheel != 0)
        {
            // Zoom along the view direction, between close over the floor and far above the map.
            var forward = Vector3.Normalize(transform.Forward);
            // At height 40, one unit forward gives 40 * (1 - 0.9) = 4, and one back gives 40 * (1
            // - 1 / 0.9), about -4.4, so the same formula zooms out.
            var step = height * (1 - MathF.Pow(ZOOM_STEP, wheel));
            var zoomed = position + forward * step;
            // A step that would leave the range is dropped whole rather than clamped, which would
            // slide the camera off its view line; the pan still applies.
            if (zoomed.Y is > 4f and < 160f)
            {
                position = zoomed;
            }
        }
        transform.Position = position;
    }

    private void Refresh()
    {
        // While a seek is pending, the handle stays where the user put it instead of following the
        // current tick.
        if (Timeline is { } timeline && !_scrubbing && Playback.PendingSeek is null)
        {
            // At least 1, so a record whose start and end ticks are equal does not divide by zero.
            // With ticks 100 to 500, tick 200 gives 0.25.
            var length = Math.Max(1, Playback.EndTick - Playback.StartTick);
            timeline.SetValueWithoutNotify((Playback.Tick - Playback.StartTick) / (float)length);
        }
        // Compared in whole seconds, so the clock text is not rebuilt every frame.
        var seconds = MathF.Floor(Playback.Seconds);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            TimeText.SetTextSafe($"{Clock(seconds)} / {Clock(Playback.LengthSeconds)}");
        }
        if (Playback.Speed != _shownSpeed)
        {
            _shownSpeed = Playback.Speed;
            SpeedText.SetTextSafe(Playback.Speed.ToString("0.##", CultureInfo.InvariantCulture) + "x");
        }
        if (Playback.IsPaused != _shownPaused || _shownSeconds < 0)
        {
            _shownPaused = Playback.IsPaused;
            PlayText.SetTextSafe(Playback.IsPaused ? "PLAY" : "PAUSE");
        }
        // Compares the slot, not the name; without a followed name the label says FREE CAMERA.
        if (Playback.FollowedSlot != _shownFollowed)
        {
            _shownFollowed = Playback.FollowedSlot;
            FollowText.SetTextSafe(Playback.FollowedName() is { } name ? "FOLLOWING " + name : "FREE CAMERA");
        }
    }

    /// <summary>m:ss of a number of seconds.</summary>
    public static string Clock(float seconds)
    {
        // Fractions are cut off and negatives become 0. Minutes have at least two digits and do
        // not roll over into hours: 75.9 gives "01:15" and 3725 gives "62:05".
        var whole = Math.Max(0, (int)seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60:00}:{whole % 60:00}");
    }
}
