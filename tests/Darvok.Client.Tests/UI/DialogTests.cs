/*
 * Checks the life of the yes/no dialog and the one-button dialog: opening through the UI root,
 * changing texts, closing, and the result callbacks. A dialog object is reused by one caller after
 * another, so what a caller set or subscribed has to be gone by the next use. Build adds both
 * dialogs before it starts the root, and the tests then close them by button, by method or by the
 * back action.
 */
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Dialogs;

namespace Darvok.Client.Tests.UI;

[Collection(ClientCollection.NAME)]
public class DialogTests
{
    /// <summary>
    /// Both dialogs are added before Initialize, so the root knows them when a test asks for one by
    /// type. The caller disposes the returned root.
    /// </summary>
    private static (UITestRoot Ui, UIYesNoDialogView Dialog, UIInfoDialogView Info) Build()
    {
        var ui = new UITestRoot();
        var info = DialogFactory.OneButton<UIInfoDialogView>(ui.Root, "Info", "Notice", "Nothing yet", "OK");
        var dialog = DialogFactory.YesNo(ui.Root);
        ui.Initialize();
        return (ui, dialog, info);
    }

    [Fact]
    public void Closing_puts_back_every_text_a_caller_set_so_the_next_caller_sees_the_defaults()
    {
        var (ui, dialog, _) = Build();
        using var _ = ui;
        var opened = ui.UI.Open<UIYesNoDialogView>()!;
        opened.Title!.Text = "MATCH INVITE";
        opened.Description!.Text = "Would you like to rejoin recent match?";
        opened.YesButtonText!.Text = "Join";
        opened.NoButtonText!.Text = "Ignore";
        opened.OnNoButton();

        // The second caller changes only the yes text. The other texts must read as the defaults,
        // so the no button says Cancel and not the Ignore left by the first caller.
        ui.UI.Open<UIYesNoDialogView>()!.YesButtonText!.Text = "Leave";
        Assert.Equal("Cancel", dialog.NoButtonText!.Text);
        Assert.Equal("Confirm", dialog.Title!.Text);
        Assert.Equal("Are you sure?", dialog.Description!.Text);
    }

    /// <summary>
    /// Covers four ways to close: either button, the close method and the root's back action. Only
    /// the yes button yields true; every other case counts as a refusal.
    /// </summary>
    [Theory]
    [InlineData("yes", true)]
    [InlineData("no", false)]
    [InlineData("close", false)]
    [InlineData("back", false)]
    public void The_result_callback_hears_true_only_from_the_yes_button_and_is_called_once(string how, bool expected)
    {
        var (ui, dialog, _) = Build();
        using var _ = ui;
        var results = new List<bool>();
        var opened = ui.UI.Open<UIYesNoDialogView>()!;
        opened.HasClosed += results.Add;
        switch (how)
        {
            case "yes":
                opened.YesButton!.OnClick.Invoke();
                break;
            case "no":
                opened.NoButton!.OnClick.Invoke();
                break;
            case "close":
                opened.CloseWithBack();
                break;
            default:
                // True means that the open dialog consumed the back action.
                Assert.True(ui.UI.HandleBackAction());
                break;
        }
        Assert.Equal([expected], results);
        Assert.False(dialog.IsOpen);
        // The first close also drops the subscriber, so a second open and close leaves the log
        // with its single entry.
        dialog.Open();
        dialog.Close();
        Assert.Single(results);
    }

    [Fact]
    public void Opening_an_open_dialog_keeps_its_result_and_both_callbacks_are_called_at_the_next_close()
    {
        var (ui, dialog, _) = Build();
        using var _ = ui;
        var calls = new List<string>();
        // The second Open returns the dialog that is already open and keeps the first subscriber.
        // One press of yes then answers both, in the order they subscribed.
        ui.UI.Open<UIYesNoDialogView>()!.HasClosed += r => calls.Add("first " + r);
        ui.UI.Open<UIYesNoDialogView>()!.HasClosed += r => calls.Add("second " + r);
        dialog.OnYesButton();
        Assert.Equal(["first True", "second True"], calls);
    }

    [Fact]
    public void A_dialog_taken_down_while_closed_calls_no_pending_callback()
    {
        var (ui, dialog, _) = Build();
        using var _ = ui;
        var called = false;
        // Subscribed without ever opening the dialog, so taking the UI down is not a close and
        // must not be reported as an answer.
        dialog.HasClosed += _ => called = true;
        ui.UI.Deinitialize();
        Assert.False(called);
    }

    [Fact]
    public void The_one_button_dialog_closes_on_confirm_and_restores_its_texts()
    {
        var (ui, _, info) = Build();
        using var _ = ui;
        ui.UI.Open<UIInfoDialogView>()!.Description!.Text = "Something happened";
        // This is the same dialog that Open returned, so both changed texts belong to one use and
        // must both be restored by the confirm.
        info.ConfirmButtonText!.Text = "Got it";
        info.ConfirmButton!.OnClick.Invoke();
        Assert.False(info.IsOpen);
        Assert.Equal(("Nothing yet", "OK"), (info.Description!.Text, info.ConfirmButtonText.Text));
    }
}
