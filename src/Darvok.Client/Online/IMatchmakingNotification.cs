namespace Darvok.Client.Online;

/// <summary>The matchmaking progress banner with its cancel button (the menu's notification view implements it).</summary>
public interface IMatchmakingNotification
{
    /// <summary>Shows <paramref name="text"/>; <paramref name="onCancel"/> is none when the banner offers no cancel button.</summary>
    void Show(string text, Action? onCancel);

    void Close();
}
