using Darvok.Client.Core;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;

namespace Darvok.Client.UI.SignIn;

/// <summary>The sign-in screen until the wallet sign-in exists: its "Connect" button goes straight to the menu.</summary>
public sealed class UISignInView : UIView
{
    public UIButton? ConnectButton { get; set; }

    /// <summary>The scene "Connect" loads; the menu scene of the settings.</summary>
    public string NextScene => Context?.Settings.Scene.MainMenuScene ?? "";

    public void OnConnect() => Global.Loader?.LoadScene(NextScene);

    protected override void OnInitialize()
    {
        base.OnInitialize();
        ConnectButton?.OnClick.AddListener(OnConnect);
    }

    protected override void OnDeinitialize()
    {
        ConnectButton?.OnClick.RemoveListener(OnConnect);
        base.OnDeinitialize();
    }
}
