/*
 * Names the directions in which a Slider's value can grow.
 */
namespace Darvok.Runtime.UI.Controls;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
