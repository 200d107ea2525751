/*
 * Selects, per axis, which size ContentSizeFitter applies to its element.
 */
namespace Darvok.Runtime.UI.Layout;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
