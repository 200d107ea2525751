using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Text;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;

namespace Darvok.Client.UI.Hud;

/// <summary>
/// The HUD over a running match: the player's own standing top left (position, kills, deaths), the match timer,
/// the kill feed, and the emote panel that shows for three seconds after each of the player's kills. When the match
/// ends it fades out over the results and closes.
/// </summary>
public sealed class UIGameplayView : UIView
{
    public const float EMOJI_PANEL_SECONDS = 3f;

    /// <summary>Seconds the HUD takes to fade out once the match has ended.</summary>
    public const float END_FADE_SECONDS = 3f;

    private SessionRunner? _subscribed;
    private float _emojiPanelTime;
    private float _endFade = -1;
    private int _position = -1;
    private int _kills = -1;
    private int _deaths = -1;

    public Label? PositionText { get; set; }

    public Label? KillText { get; set; }

    public Label? DeadText { get; set; }

    public Label? PlayersText { get; set; }

    /// <summary>The controls reminder: keys and mouse, or pad buttons, after the device used last.</summary>
    public Label? HintText { get; set; }

    public SceneObject? EmojiPanel { get; set; }

    public UIButton? HappyButton { get; set; }

    public UIButton? CryButton { get; set; }

    public UIButton? TrollButton { get; set; }

    public GameTimerHud? Timer { get; set; }

    public KillzoneHud? KillFeed { get; set; }

    /// <summary>True from the end of the match until the HUD has faded out.</summary>
    public bool IsFadingOut => _endFade >= 0;

    /// <summary>True while the emote panel offers the emotes (for a few seconds after each of the player's kills).</summary>
    public bool IsEmojiPanelShown => EmojiPanel?.ActiveSelf ?? false;

    public void EmojiHappy() => SendEmoji(new EmojiHappyCommand());

    public void EmojiCry() => SendEmoji(new EmojiCryCommand());

    public void EmojiTroll() => SendEmoji(new EmojiTrollCommand());

    public void InActiveDelay() => EmojiPanel?.SetActive(false);

    protected override void OnInitialize()
    {
        base.OnInitialize();
        HappyButton?.OnClick.AddListener(EmojiHappy);
        CryButton?.OnClick.AddListener(EmojiCry);
        TrollButton?.OnClick.AddListener(EmojiTroll);
        EmojiPanel?.SetActive(false);
    }

    protected override void OnDeinitialize()
    {
        HappyButton?.OnClick.RemoveListener(EmojiHappy);
        CryButton?.OnClick.RemoveListener(EmojiCry);
        TrollButton?.OnClick.RemoveListener(EmojiTroll);
        Unsubscribe();
        base.OnDeinitialize();
    }

    protected override void OnGameSet()
    {
        if (Context?.Game is SessionRunner runner)
        {
            _subscribed = runner;
            runner.Events.Subscribe<EventOnRobotDeath>(this, OnRobotDeath);
            runner.Events.Subscribe<EventOnGameEnded>(this, OnGameEnded);
            KillFeed?.Listen(runner);
        }
        if (Timer is not null)
        {
            Timer.Gameplay = Context?.Gameplay;
        }
        if (KillFeed is not null)
        {
            KillFeed.Gameplay = Context?.Gameplay;
        }
    }

    protected override void OnGameCleared()
    {
        Unsubscribe();
        KillFeed?.Listen(null);
    }

    public override void Tick(float deltaTime)
    {
        if (_emojiPanelTime > 0 && (_emojiPanelTime -= deltaTime) <= 0)
        {
            InActiveDelay();
        }
        if (_endFade >= 0)
        {
            FadeOut(deltaTime);
        }
    }

    /// <summary>Starts the fade of the end of the match: the HUD stops taking clicks and dims away.</summary>
    public void BeginEndFade()
    {
        if (_endFade >= 0)
        {
            return;
        }
        _endFade = 0;
        InActiveDelay();
        if (CanvasGroup is { } group)
        {
            group.Interactable = false;
            group.BlocksRaycasts = false;
        }
    }

    private void FadeOut(float deltaTime)
    {
        _endFade += deltaTime;
        var t = Math.Clamp(_endFade / END_FADE_SECONDS, 0, 1);
        if (CanvasGroup is { } group)
        {
            group.Alpha = MathF.Min(group.Alpha, 1 - t);
        }
        if (t >= 1)
        {
            Close();
        }
    }

    protected override void OnOpen()
    {
        base.OnOpen();
        _endFade = -1;
        if (CanvasGroup is { } group)
        {
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
    }

    protected override void OnTick()
    {
        // A match that ended before this view heard of it (its end event came and went) fades out all the same.
        if (_endFade < 0 && Context?.Gameplay?.State == EGameplayState.Finished)
        {
            BeginEndFade();
        }
        Tick(Time.DeltaTime);
        ShowHint();
    }

    // The UI ticks before the runner advances (a click travels with this frame's input), while the kill feed
    // hears of a death during the advance: the standing is read after it, or it would trail the feed by a frame.
    protected override void LateUpdate()
    {
        base.LateUpdate();
        ShowStanding();
    }

    /// <summary>The local robot's position, kills and deaths from the newest predicted frame.</summary>
    public void ShowStanding()
    {
        if (Context?.Gameplay?.PredictedFrame is not { } frame || Context.Entities?.LocalPlayerRef is not { } robot || !frame.TryGet<MyPlayer>(robot, out var player))
        {
            return;
        }
        SetPosition(player.Statistics.Position, frame.RuntimeConfig.PlayerCount);
        SetKillDead(player.Statistics.Kills, player.Statistics.Deaths);
    }

    /// <summary>Sets the hint line for the device used last; the texts are constants, so nothing is allocated.</summary>
    public void ShowHint()
    {
        var hint = ControlHints.For(Input.LastUsedDevice, Context?.RuntimeSettings?.GamepadFireMode ?? Storage.GamepadFireMode.RightStick, IsEmojiPanelShown);
        if (HintText is not null && !ReferenceEquals(HintText.Text, hint))
        {
            HintText.SetTextSafe(hint);
        }
    }

    public void SetPosition(int position, int playersCount)
    {
        if (position == _position)
        {
            return;
        }
        _position = position;
        PositionText.SetTextSafe(position <= 0 ? "-" : HudText.Number(position));
        PlayersText.SetTextSafe(HudText.Number(playersCount));
    }

    public void SetKillDead(int kills, int deaths)
    {
        if (kills != _kills)
        {
            _kills = kills;
            KillText.SetTextSafe(HudText.Number(kills));
        }
        if (deaths != _deaths)
        {
            _deaths = deaths;
            DeadText.SetTextSafe(HudText.Number(deaths));
        }
    }

    private void SendEmoji(Deterministic.Commands.DeterministicCommand command)
    {
        if (Context?.Game is SessionRunner { IsRunning: true } runner && Context.LocalPlayer >= 0)
        {
            runner.SendCommand(new PlayerSlot(Context.LocalPlayer), command);
            InActiveDelay();
        }
    }

    private void OnRobotDeath(in EventOnRobotDeath ev, EventDelivery delivery)
    {
        if (Context?.Entities is { } entities && ev.Killer == entities.LocalPlayerRef && ev.Robot != ev.Killer)
        {
            EmojiPanel?.SetActive(true);
            _emojiPanelTime = EMOJI_PANEL_SECONDS;
        }
    }

    private void OnGameEnded(in EventOnGameEnded ev, EventDelivery delivery) => BeginEndFade();

    private void Unsubscribe()
    {
        _subscribed?.Events.UnsubscribeAll(this);
        _subscribed = null;
    }
}
