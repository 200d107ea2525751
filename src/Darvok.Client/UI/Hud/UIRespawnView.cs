using Darvok.Client.UI.Controls;
using Darvok.Simulation.Model;

namespace Darvok.Client.UI.Hud;

/// <summary>Shown while the local robot waits to respawn: the seconds left, down to 0, each once.</summary>
public sealed class UIRespawnView : UICountdownBase
{
    protected override void OnOpen()
    {
        Text.SetTextSafe("");
        LastTime = int.MaxValue;
    }

    protected override void OnTick()
    {
        if (Context?.Gameplay?.PredictedFrame is { } frame && Context.Entities?.LocalPlayerRef is { } robot && frame.TryGet<Status>(robot, out var status))
        {
            Offer((int)(status.RespawnTimer.RawValue >> 16), 0);
        }
    }
}
