/*
 * Slides the menu panel between X = 0, shown, and X = -PANEL_WIDTH, hidden. ShowMenu and HideMenu
 * start the slide and swap the menu button for the close area, whose active state is also the
 * record of whether the menu is shown. The buttons and the back key lead to these two methods, and
 * leaving the match goes through a yes/no dialog.
 */
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Dialogs;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI;

namespace Darvok.Client.UI.Hud;

/// <summary>
/// The in-match menu: a panel that slides in from the left on the menu button or the back key, with
/// "CONTINUE" and "LEAVE MATCH" (which asks first); the back key or the area beside the panel closes it.
/// </summary>
public sealed class UIGameplayMenuView : UIView
{
    public const float PANEL_WIDTH = 520f;

    public RectTransform? Menu { get; set; }

    public UIButton? MenuButton { get; set; }

    public UIButton? LeaveRaceButton { get; set; }

    public UIButton? ContinueButton { get; set; }

    public UIButton? CloseAreaButton { get; set; }

    public float HideMenuDuration { get; set; } = 0.3f;

    /// <summary>
    /// Read from the close area, so it changes at the start of a slide, not its end; without that
    /// button it stays false and ToggleMenu can only show.
    /// </summary>
    public bool IsMenuShown => CloseAreaButton?.Object.ActiveSelf ?? false;

    private Runtime.Routines.Routine? _slide;

    public void ShowMenu(bool immediate)
    {
        SetMenuPosition(0, immediate ? 0 : HideMenuDuration);
        CloseAreaButton?.Object.SetActive(true);
        MenuButton?.Object.SetActive(false);
    }

    public void HideMenu(bool immediate)
    {
        SetMenuPosition(-PANEL_WIDTH, immediate ? 0 : HideMenuDuration);
        CloseAreaButton?.Object.SetActive(false);
        MenuButton?.Object.SetActive(true);
    }

    public void SetMenuPosition(float anchoredPositionX, float time)
    {
        // The running slide is stopped first, or two routines would write the panel's position in
        // the same frames.
        _slide?.Stop();
        _slide = null;
        if (Menu is null)
        {
            return;
        }
        // A time of 0 places the panel at once, which also keeps Slide from being started with
        // nothing to divide by.
        if (time <= 0)
        {
            Menu.AnchoredPosition = new System.Numerics.Vector2(anchoredPositionX, Menu.AnchoredPosition.Y);
            return;
        }
        _slide = StartRoutine(Slide(Menu, anchoredPositionX, time));
    }

    public void OnMenuButton() => ShowMenu(false);

    /// <summary>Opens the menu when hidden and hides it when shown, as the back key and the pad's Start do; false when the view cannot take it now.</summary>
    public bool ToggleMenu()
    {
        if (!IsOpen || !IsInteractable)
        {
            return false;
        }
        if (IsMenuShown)
        {
            HideMenu(false);
        }
        else
        {
            ShowMenu(false);
        }
        // True after either change, which OnBackAction passes on as its own result.
        return true;
    }

    public void OnContinueButton() => HideMenu(false);

    public void OnLeaveRaceButton()
    {
        var dialog = Open<UIYesNoDialogView>();
        // When no dialog can be opened the match is left without asking, so the button still
        // works.
        if (dialog is null)
        {
            Context?.Gameplay?.LoadMainMenu();
            return;
        }
        dialog.Title.SetTextSafe("Leave Game");
        dialog.Description.SetTextSafe("Are you sure you want to leave this game?");
        dialog.YesButtonText.SetTextSafe("Leave");
        // Only a yes leaves; any other answer just closes the dialog and leaves the menu as it
        // was.
        dialog.HasClosed = yes =>
        {
            if (yes)
            {
                Context?.Gameplay?.LoadMainMenu();
            }
        };
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        MenuButton?.OnClick.AddListener(OnMenuButton);
        LeaveRaceButton?.OnClick.AddListener(OnLeaveRaceButton);
        ContinueButton?.OnClick.AddListener(OnContinueButton);
        // The area beside the panel shares the continue handler, so a click there hides the menu.
        CloseAreaButton?.OnClick.AddListener(OnContinueButton);
        // Puts panel and buttons in the hidden state whatever the scene has set, without a visible
        // slide.
        HideMenu(immediate: true);
    }

    protected override void OnDeinitialize()
    {
        MenuButton?.OnClick.RemoveListener(OnMenuButton);
        LeaveRaceButton?.OnClick.RemoveListener(OnLeaveRaceButton);
        ContinueButton?.OnClick.RemoveListener(OnContinueButton);
        CloseAreaButton?.OnClick.RemoveListener(OnContinueButton);
        base.OnDeinitialize();
    }

    protected override void OnClose() => HideMenu(immediate: true);

    protected override bool OnBackAction() => ToggleMenu();

    private static System.Collections.IEnumerator Slide(RectTransform rect, float target, float time)
    {
        // Starts from where the panel is now, so reversing a half-done slide does not make it
        // jump.
        var start = rect.AnchoredPosition.X;
        var elapsed = 0f;
        while (elapsed < time)
        {
            elapsed += rect.Time.DeltaTime;
            // The clamp makes the last step land exactly on the target even when a long frame
            // overshoots. From -520 to 0 in 0.3 s, at 0.15 s OutQuad gives 0.75 and X is -130.
            var t = Runtime.Tweening.Easing.Evaluate(Runtime.Tweening.Ease.OutQuad, Math.Clamp(elapsed / time, 0, 1));
            rect.AnchoredPosition = new System.Numerics.Vector2(start + (target - start) * t, rect.AnchoredPosition.Y);
            yield return null;
        }
    }
}
