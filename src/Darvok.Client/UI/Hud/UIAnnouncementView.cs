/*
 * Turns the match's start and end events into timed announcements, one at a time. OnGameSet
 * subscribes to the events, their handlers pick an announcement by type, and ShowAnnouncement
 * makes it the active one. OnTick then ages it, sets its fade, and hides it when its duration is
 * over.
 */
using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Text;
using Darvok.Simulation.Model.Events;

namespace Darvok.Client.UI.Hud;

/// <summary>Announcements in large type at the centre, faded in and out: the match start, and the end.</summary>
public sealed class UIAnnouncementView : UIView
{
    public enum EType
    {
        RaceStarted,
        RaceFinished,
    }

    /// <summary>One announcement as the scene sets it up.</summary>
    public sealed class Announcement
    {
        public EType Type { get; init; }

        public string Message { get; init; } = "";

        public Label? Text { get; init; }

        public CanvasGroup? FadeGroup { get; init; }

        public AudioSetup? AudioEffect { get; init; }

        public float Duration { get; init; } = 1.6f;

        public float FadeInTime { get; init; } = 0.15f;

        public float FadeOutTime { get; init; } = 0.4f;

        /// <summary>
        /// Seconds since it was shown, set to 0 by each showing and advanced by OnTick only while
        /// it is the active one.
        /// </summary>
        public float Time { get; set; }
    }

    private Session.RunnerSubscription _subscription;

    public Announcement[] Announcements { get; set; } = [];

    public Announcement? ActiveAnnouncement { get; private set; }

    /// <summary>
    /// Shows the first announcement of the type; when the scene has none, nothing changes and the
    /// active one runs on.
    /// </summary>
    public void ShowAnnouncement(EType type, string parameter)
    {
        foreach (var announcement in Announcements)
        {
            if (announcement.Type == type)
            {
                ShowAnnouncement(announcement, parameter);
                return;
            }
        }
    }

    public void ShowAnnouncement(Announcement announcement, string parameter)
    {
        if (ActiveAnnouncement is not null)
        {
            HideAnnouncement(ActiveAnnouncement);
        }
        // Empties the text too, so an announcement with neither message nor parameter shows no
        // text left from an earlier showing.
        HideAnnouncement(announcement);
        if (announcement.Text is not null)
        {
            if (announcement.Message.Length > 0)
            {
                // The message is a format string only when there is a parameter, which fills {0};
                // otherwise it is shown as written.
                announcement.Text.Text = parameter.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, announcement.Message, parameter) : announcement.Message;
            }
            else if (parameter.Length > 0)
            {
                announcement.Text.Text = parameter;
            }
        }
        PlaySound(announcement.AudioEffect);
        announcement.Time = 0;
        ActiveAnnouncement = announcement;
    }

    public void HideAnnouncement(Announcement announcement)
    {
        announcement.Text.SetTextSafe("");
        announcement.FadeGroup.SetVisibility(false);
    }

    protected override void OnGameSet()
    {
        // Subscribes only when Bind returns events, so a null result adds no handlers.
        if (_subscription.Bind(Context?.Game) is { } events)
        {
            events.Subscribe<EventGameStarted>(this, OnGameStarted);
            events.Subscribe<EventOnGameEnded>(this, OnGameEnded);
        }
    }

    protected override void OnGameCleared()
    {
        _subscription.Clear(this);
    }

    protected override void OnOpen()
    {
        foreach (var announcement in Announcements)
        {
            HideAnnouncement(announcement);
        }
    }

    protected override void OnTick()
    {
        if (ActiveAnnouncement is not { } active)
        {
            return;
        }
        active.Time += Time.DeltaTime;
        if (active.Time >= active.Duration)
        {
            HideAnnouncement(active);
            ActiveAnnouncement = null;
            return;
        }
        // Without a fade group the text stays unfaded, but the time above still runs and removes
        // it at the end.
        if (active.FadeGroup is not { } group)
        {
            return;
        }
        // With the default times it fades in until 0.15 s, stays full until 1.2 s and is gone at
        // 1.6 s. At 1.4 s the fade-out is half done, OutQuad gives 0.75 and the alpha is 0.25. If
        // the two fades overlap, the fade-in wins.
        var alpha = 1f;
        if (active.FadeInTime > 0 && active.Time < active.FadeInTime)
        {
            alpha = Runtime.Tweening.Easing.Evaluate(Runtime.Tweening.Ease.OutQuad, active.Time / active.FadeInTime);
        }
        else if (active.FadeOutTime > 0 && active.Time > active.Duration - active.FadeOutTime)
        {
            alpha = 1 - Runtime.Tweening.Easing.Evaluate(Runtime.Tweening.Ease.OutQuad, (active.Time - (active.Duration - active.FadeOutTime)) / active.FadeOutTime);
        }
        group.Alpha = alpha;
    }

    private void OnGameStarted(in EventGameStarted ev, EventDelivery delivery)
    {
        // Opened before showing, because OnOpen hides every announcement and would wipe one shown
        // earlier.
        if (!IsOpen)
        {
            Open();
        }
        ShowAnnouncement(EType.RaceStarted, "");
    }

    private void OnGameEnded(in EventOnGameEnded ev, EventDelivery delivery) => ShowAnnouncement(EType.RaceFinished, "");
}

/// <summary>Shown while the match waits for every player to arrive.</summary>
public sealed class UIWaitingForPlayers : UIView;
