using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.UI;

/// <summary>
/// Settings for a whole panel: its <see cref="Alpha"/> multiplies down the tree, and a group that is not
/// <see cref="Interactable"/> or does not <see cref="BlocksRaycasts"/> makes every element below it so too,
/// up to a group that <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private RectTransform? _rect;

    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through everything below to what lies underneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Alpha of an element after every group above it.</summary>
    public static float EffectiveAlpha(RectTransform? rect)
    {
        var alpha = 1f;
        for (var r = rect; r is not null; r = r.ParentRect)
        {
            if (r.Group is { } group)
            {
                alpha *= group.Alpha;
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return alpha;
    }

    /// <summary>False when a group at or above the element is not interactable.</summary>
    public static bool AllowsInteraction(RectTransform? rect)
    {
        for (var r = rect; r is not null; r = r.ParentRect)
        {
            if (r.Group is { } group)
            {
                if (!group.Interactable)
                {
                    return false;
                }
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }

    /// <summary>False when a group at or above the element lets the pointer through.</summary>
    public static bool AllowsRaycasts(RectTransform? rect)
    {
        for (var r = rect; r is not null; r = r.ParentRect)
        {
            if (r.Group is { } group)
            {
                if (!group.BlocksRaycasts)
                {
                    return false;
                }
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }

    internal override void OnEngineEnable()
    {
        _rect = GetComponent<RectTransform>();
        _rect?.MarkStructureDirty();
    }

    internal override void OnEngineDisable()
    {
        if (_rect is not null)
        {
            _rect.Group = null;
            _rect.MarkStructureDirty();
        }
    }
}
