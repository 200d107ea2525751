/*
 * Tells UIFader whether alpha runs from 0 to 1 or back.
 */
namespace Darvok.Client.UI.Controls;

public enum EFadeDirection
{
    FadeIn = 0,
    FadeOut = 1,
}
