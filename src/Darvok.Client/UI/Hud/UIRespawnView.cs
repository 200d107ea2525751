using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;
using Darvok.Simulation.Model;

namespace Darvok.Client.UI.Hud;

/// <summary>Shown while the local robot waits to respawn: the seconds left, down to 0, each once.</summary>
public sealed class UIRespawnView : UIView
{
    private int _lastTime = int.MaxValue;

    public Label? Text { get; set; }

    public AudioSetup? AudioEffect { get; set; }

    public int StartFrom { get; set; } = 3;

    protected override void OnOpen()
    {
        Text.SetTextSafe("");
        _lastTime = int.MaxValue;
    }

    protected override void OnTick()
    {
        if (Context?.Gameplay?.PredictedFrame is not { } frame || Context.Entities?.LocalPlayerRef is not { } robot || !frame.TryGet<Status>(robot, out var status))
        {
            return;
        }
        var t = (int)(status.RespawnTimer.RawValue >> 16);
        if (t < _lastTime && t >= 0 && t <= StartFrom)
        {
            _lastTime = t;
            CountdownText.Show(this, Text, HudText.Number(t));
            PlaySound(AudioEffect);
        }
    }
}
