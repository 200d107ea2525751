using Darvok.Client.Presentation.Audio;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Scenes;

namespace Darvok.Client.UI.Controls;

/// <summary>How a control plays its sound: through the widget that contains it, its own setup when that has clips, else the root's click.</summary>
internal static class ControlSound
{
    [ThreadStatic]
    private static List<UIWidget>? _scratch;

    /// <summary>The first widget on <paramref name="control"/>'s object or above it; inactive ones count only with <paramref name="includeInactive"/>.</summary>
    public static UIWidget? FindParent(Behaviour control, bool includeInactive)
    {
        var scratch = _scratch ??= new List<UIWidget>(16);
        control.Object.GetComponentsInParent(scratch, includeInactive);
        var found = scratch.Count > 0 ? scratch[0] : null;
        scratch.Clear();
        return found;
    }

    public static void Play(UIWidget? parent, AudioSetup custom)
    {
        if (parent is null)
        {
            return;
        }
        if (custom.Clips.Length > 0)
        {
            parent.PlaySound(custom);
        }
        else
        {
            parent.PlayClickSound();
        }
    }
}
