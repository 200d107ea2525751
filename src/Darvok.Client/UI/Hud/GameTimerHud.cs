using Darvok.Client.Core;
using Darvok.Runtime.UI.Text;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Client.UI.Hud;

/// <summary>The match clock at the top centre: seconds left from the verified frame, "GAME OVER" once finished.</summary>
public sealed class GameTimerHud : CoreBehaviour
{
    public const string GAME_OVER = "GAME OVER";

    public Label? TimerText { get; set; }

    /// <summary>The running match, set by the gameplay view when a game is set.</summary>
    public Session.Gameplay? Gameplay { get; set; }

    protected override void Awake()
    {
        if (TimerText is not null)
        {
            TimerText.Text = "";
        }
    }

    protected override void Update()
    {
        if (TimerText is null || Gameplay?.VerifiedFrame is not { } frame || !frame.TryGetSingleton<Simulation.Model.Gameplay>(out var state))
        {
            return;
        }
        if (Session.Gameplay.StateOf(frame) == EGameplayState.Finished)
        {
            TimerText.Text = GAME_OVER;
            return;
        }
        var rules = frame.FindAsset<GamePlayData>(frame.RuntimeConfig.GameConfigData);
        var total = rules is null ? 0 : (int)(rules.GameDuration.RawValue >> 16);
        TimerText.Text = HudText.Clock(total - (int)(state.GameTimer.RawValue >> 16));
    }
}
