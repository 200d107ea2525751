using Darvok.Client.Core;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;

namespace Darvok.Client.UI.Hud;

/// <summary>
/// The kill feed, top right: one line per death from the verified frame, newest on top, each fading after four
/// seconds. A new line slides in from the right while the older ones glide down a row. A fixed set of lines is
/// reused, so the feed allocates only the text of a new line.
/// </summary>
public sealed class KillzoneHud : CoreBehaviour
{
    public const float SHOW_SECONDS = 4f;
    public const float FADE_SECONDS = 0.5f;

    /// <summary>Seconds a new line takes to slide in, and the older ones to move down.</summary>
    public const float SLIDE_SECONDS = 0.5f;

    /// <summary>How far right of its place a new line starts, in UI units.</summary>
    public const float SLIDE_DISTANCE = 240f;

    private SessionRunner? _subscribed;
    private float[] _ages = [];
    private System.Numerics.Vector2[] _places = [];
    private float _sinceNewest = float.MaxValue;

    public static readonly Color KillerNameColor = new(1, 1, 0);
    public static readonly Color DeadNameColor = new(1, 0, 0);

    /// <summary>The lines, top first.</summary>
    public Label[] Entries { get; set; } = [];

    public Session.Gameplay? Gameplay { get; set; }

    public int Shown { get; private set; }

    public static string ColorToHex(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    public void Listen(SessionRunner? runner)
    {
        _subscribed?.Events.UnsubscribeAll(this);
        _subscribed = runner;
        runner?.Events.Subscribe<EventOnRobotDeath>(this, HandleRobotDeath);
    }

    public void HandleRobotDeath(in EventOnRobotDeath ev, EventDelivery delivery)
    {
        if (Entries.Length == 0 || Gameplay?.VerifiedFrame is not { } frame)
        {
            return;
        }
        if (_ages.Length != Entries.Length)
        {
            _ages = new float[Entries.Length];
            Array.Fill(_ages, float.MaxValue);
        }
        for (var i = Entries.Length - 1; i > 0; i--)
        {
            Entries[i].Text = Entries[i - 1].Text;
            _ages[i] = _ages[i - 1];
        }
        Entries[0].Text = Line(frame, ev.Robot, ev.Killer);
        _ages[0] = 0;
        _sinceNewest = 0;
        Shown++;
    }

    private static string Line(Frame frame, EntityHandle dead, EntityHandle killer)
    {
        var deadName = NicknameOf(frame, dead);
        var deadHex = ColorToHex(DeadNameColor);
        if (!frame.TryGet<MyPlayer>(killer, out var k) || !frame.TryGet<MyPlayer>(dead, out var d) || k.PlayerRef == d.PlayerRef)
        {
            return $"<color={deadHex}>{deadName}</color> suicided";
        }
        return $"<color={ColorToHex(KillerNameColor)}>{NicknameOf(frame, killer)}</color> killed <color={deadHex}>{deadName}</color>";
    }

    private static string NicknameOf(Frame frame, EntityHandle robot) =>
        frame.TryGet<MyPlayer>(robot, out var player) ? frame.GetPlayerData(player.PlayerRef)?.Nickname ?? "Robot " + (player.PlayerRef.Index + 1) : "?";

    /// <summary>Where line <paramref name="index"/> is drawn now, relative to its place: sliding in or moving down.</summary>
    public System.Numerics.Vector2 SlideOffset(int index)
    {
        if (_sinceNewest >= SLIDE_SECONDS)
        {
            return System.Numerics.Vector2.Zero;
        }
        var t = _sinceNewest / SLIDE_SECONDS;
        var remaining = (1 - t) * (1 - t);
        if (index == 0)
        {
            return new(SLIDE_DISTANCE * remaining, 0);
        }
        var row = _places.Length > 1 ? _places[0].Y - _places[1].Y : 0;
        return new(0, row * remaining);
    }

    protected override void Update()
    {
        Slide();
        for (var i = 0; i < Entries.Length && i < _ages.Length; i++)
        {
            _ages[i] += Time.DeltaTime;
            var alpha = _ages[i] < SHOW_SECONDS ? 1f : Math.Clamp(1 - (_ages[i] - SHOW_SECONDS) / FADE_SECONDS, 0, 1);
            var label = Entries[i];
            if (Math.Abs(label.Color.A - alpha) > 0.001f)
            {
                label.Color = label.Color.WithAlpha(alpha);
            }
        }
    }

    private void Slide()
    {
        if (_places.Length != Entries.Length)
        {
            _places = new System.Numerics.Vector2[Entries.Length];
            for (var i = 0; i < Entries.Length; i++)
            {
                _places[i] = Entries[i].RectTransform.AnchoredPosition;
            }
        }
        if (_sinceNewest > SLIDE_SECONDS + 1)
        {
            return;
        }
        _sinceNewest += Time.DeltaTime;
        for (var i = 0; i < Entries.Length; i++)
        {
            var at = _places[i] + SlideOffset(i);
            var rect = Entries[i].RectTransform;
            if (rect.AnchoredPosition != at)
            {
                rect.AnchoredPosition = at;
            }
        }
    }

    protected override void OnDestroy() => Listen(null);
}
