using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI;

namespace Darvok.Client.UI.Loading;

/// <summary>The loading screen: a title and a bar that sweeps while the next scene loads.</summary>
public sealed class UILoadingView : UIView
{
    private float _time;

    /// <summary>The sweeping bar, moved along its parent.</summary>
    public RectTransform? Sweep { get; set; }

    protected override void OnOpen() => _time = 0;

    protected override void OnTick()
    {
        if (Sweep?.Transform.Parent?.Object.GetComponent<RectTransform>() is not { } track)
        {
            return;
        }
        _time += Time.UnscaledDeltaTime;
        var travel = track.Rect.Width - Sweep.Rect.Width;
        var phase = _time * 0.8f % 1f;
        Sweep.AnchoredPosition = new System.Numerics.Vector2(travel * phase, 0);
    }
}
