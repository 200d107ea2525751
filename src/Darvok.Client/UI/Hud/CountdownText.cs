/*
 * Plays one number on a label that is reused for each number. Show sets the text, puts scale and
 * alpha back to full size and opaque, and starts a routine on the view that moves both every
 * frame.
 */
using Darvok.Client.UI.Controls;
using Darvok.Runtime.Tweening;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.Hud;

/// <summary>A countdown number: it grows from its size to twice it over 0.8 s and fades out in the second half.</summary>
internal static class CountdownText
{
    public static void Show(Framework.UIView view, Label? label, string text)
    {
        if (label is null)
        {
            return;
        }
        label.SetTextSafe(text);
        var rect = label.RectTransform;
        rect.LocalScale = System.Numerics.Vector2.One;
        label.Color = label.Color.WithAlpha(1);
        view.StartRoutine(Animate(label));
    }

    private static System.Collections.IEnumerator Animate(Label label)
    {
        var elapsed = 0f;
        while (elapsed < 0.8f)
        {
            elapsed += label.Time.DeltaTime;
            var t = Math.Clamp(elapsed / 0.8f, 0, 1);
            var scale = 1 + Easing.Evaluate(Ease.OutQuad, t);
            label.RectTransform.LocalScale = new System.Numerics.Vector2(scale, scale);
            // Opaque until 0.4 s, then linear: at 0.6 s the alpha is 1 - 0.2 / 0.4 = 0.5.
            label.Color = label.Color.WithAlpha(elapsed < 0.4f ? 1 : 1 - Math.Clamp((elapsed - 0.4f) / 0.4f, 0, 1));
            yield return null;
        }
    }
}
