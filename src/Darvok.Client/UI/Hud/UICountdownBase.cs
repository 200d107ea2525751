using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Hud;

/// <summary>A view that counts seconds down in large type: each number once, growing and fading, with a beep.</summary>
public abstract class UICountdownBase : UIView
{
    protected int LastTime { get; set; } = int.MaxValue;

    public Label? Text { get; set; }

    public AudioSetup? AudioEffect { get; set; }

    /// <summary>The highest number shown.</summary>
    public int StartFrom { get; set; } = 3;

    public int LastShown => LastTime;

    /// <summary>Shows <paramref name="time"/> when it is below the last number shown and within <paramref name="lowest"/> to <see cref="StartFrom"/>.</summary>
    protected void Offer(int time, int lowest)
    {
        if (time < LastTime && time >= lowest && time <= StartFrom)
        {
            ShowTime(time);
            PlaySound(AudioEffect);
        }
    }

    public void ShowTime(int time)
    {
        LastTime = time;
        CountdownText.Show(this, Text, HudText.Number(time));
    }
}
