using Darvok.Client.UI.Controls;
using Darvok.Simulation.Model;

namespace Darvok.Client.UI.Hud;

/// <summary>The start countdown: 3, 2, 1, each once (the last number shown is kept across openings).</summary>
public sealed class UICountdownView : UICountdownBase
{
    protected override void OnOpen() => Text.SetTextSafe("");

    protected override void OnTick()
    {
        if (Context?.Gameplay?.PredictedFrame is not { } frame || !frame.TryGetSingleton<Simulation.Model.Gameplay>(out var gameplay) || gameplay.State != EGameplayState.Start)
        {
            return;
        }
        Offer((int)(frame.RuntimeConfig.StartTime.RawValue >> 16) - (int)(gameplay.StateTime.RawValue >> 16), 1);
    }
}
