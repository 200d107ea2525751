using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;
using Darvok.Simulation.Model;

namespace Darvok.Client.UI.Hud;

/// <summary>The start countdown: 3, 2, 1 in large type, each once, growing and fading, with a beep.</summary>
public sealed class UICountdownView : UIView
{
    private int _lastTime = int.MaxValue;

    public Label? Text { get; set; }

    public AudioSetup? AudioEffect { get; set; }

    public int StartFrom { get; set; } = 3;

    public int LastShown => _lastTime;

    protected override void OnOpen() => Text.SetTextSafe("");

    protected override void OnTick()
    {
        if (Context?.Gameplay?.PredictedFrame is not { } frame || !frame.TryGetSingleton<Simulation.Model.Gameplay>(out var gameplay) || gameplay.State != EGameplayState.Start)
        {
            return;
        }
        var t = (int)(frame.RuntimeConfig.StartTime.RawValue >> 16) - (int)(gameplay.StateTime.RawValue >> 16);
        if (t < _lastTime && t >= 1 && t <= StartFrom)
        {
            ShowTime(t);
            PlaySound(AudioEffect);
        }
    }

    public void ShowTime(int time)
    {
        _lastTime = time;
        CountdownText.Show(this, Text, HudText.Number(time));
    }
}
