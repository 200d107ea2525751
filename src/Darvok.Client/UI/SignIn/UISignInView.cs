using Darvok.Client.Backend;
using Darvok.Client.UI.Controls;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Client.UI.SignIn;

/// <summary>
/// The connect screen: the status of the sign-in, the QR code and link of a new pairing (with copy and open-wallet
/// buttons), the connected account, and a retry button after a failure. A connected wallet starts the sign-in.
/// </summary>
public sealed class UISignInView : UIView
{
    public const int LINK_LINE_LENGTH = 56;
    public const string COPIED_TEXT = "Link copied to the clipboard.";

    private BackendClient? _backend;
    private bool _copied;

    public Label? StatusText { get; set; }

    public RawImage? QRImage { get; set; }

    public Label? LinkText { get; set; }

    public Label? AccountText { get; set; }

    public UIButton? CopyLinkButton { get; set; }

    public UIButton? OpenWalletButton { get; set; }

    public UIButton? RetryButton { get; set; }

    /// <summary>"Local wallet": pairs the development wallet of this machine, where the embedded services run.</summary>
    public UIButton? LocalWalletButton { get; set; }

    public BackendClient? Backend => _backend;

    public void OnCopyLink()
    {
        if (_backend?.PairingUri is { } link)
        {
            Engine.Device.Clipboard.Text = link;
            _copied = true;
            Refresh();
        }
    }

    public void OnOpenWallet() => _backend?.WalletConnection.OpenMobileWallet();

    public void OnRetry() => _backend?.Retry();

    public void OnLocalWallet() => _backend?.PairLocalWallet();

    protected override void OnInitialize()
    {
        base.OnInitialize();
        CopyLinkButton?.OnClick.AddListener(OnCopyLink);
        OpenWalletButton?.OnClick.AddListener(OnOpenWallet);
        RetryButton?.OnClick.AddListener(OnRetry);
        LocalWalletButton?.OnClick.AddListener(OnLocalWallet);
        _backend = BackendClient.Instance;
        if (_backend is not null)
        {
            _backend.StateChanged += Refresh;
            _backend.ConnectionStarted += OnConnectionStarted;
            _backend.ConnectedEvent += OnWalletConnected;
        }
        Refresh();
    }

    protected override void OnDeinitialize()
    {
        CopyLinkButton?.OnClick.RemoveListener(OnCopyLink);
        OpenWalletButton?.OnClick.RemoveListener(OnOpenWallet);
        RetryButton?.OnClick.RemoveListener(OnRetry);
        LocalWalletButton?.OnClick.RemoveListener(OnLocalWallet);
        if (_backend is not null)
        {
            _backend.StateChanged -= Refresh;
            _backend.ConnectionStarted -= OnConnectionStarted;
            _backend.ConnectedEvent -= OnWalletConnected;
        }
        _backend = null;
        base.OnDeinitialize();
    }

    protected override void OnOpen()
    {
        base.OnOpen();
        Refresh();
    }

    // The connect screen is where a connected wallet signs in.
    private void OnWalletConnected() => _backend?.LoginGameServer();

    private void OnConnectionStarted()
    {
        _copied = false;
        Refresh();
    }

    /// <summary>Puts the back-end client's state on screen.</summary>
    public void Refresh()
    {
        var backend = _backend;
        var failed = backend is null || backend.State == ESignInState.Failed;
        var link = backend is { State: ESignInState.WaitingForWallet } ? backend.PairingUri : null;
        if (StatusText is not null)
        {
            StatusText.Text = backend?.StatusText ?? "Sign-in is not available: the back-end client is missing.";
            StatusText.Color = failed ? UITheme.Danger : UITheme.Text;
        }
        if (QRImage is not null)
        {
            QRImage.Object.SetActive(link is not null);
        }
        if (LinkText is not null)
        {
            LinkText.Text = link is null ? "" : Wrap(link) + (_copied ? "\n\n" + COPIED_TEXT : "");
        }
        if (AccountText is not null)
        {
            AccountText.Text = backend?.WalletConnection.AccountText ?? "";
        }
        CopyLinkButton?.Object.SetActive(link is not null);
        OpenWalletButton?.Object.SetActive(link is not null && backend!.WalletConnection.CanOpenWalletApp);
        RetryButton?.Object.SetActive(backend is { State: ESignInState.Failed });
        LocalWalletButton?.Object.SetActive(link is not null && backend!.OffersLocalWallet);
    }

    // The link has no spaces to wrap at; it is cut into lines so that all of it stays readable.
    internal static string Wrap(string link)
    {
        var lines = new List<string>();
        for (var i = 0; i < link.Length; i += LINK_LINE_LENGTH)
        {
            lines.Add(link.Substring(i, Math.Min(LINK_LINE_LENGTH, link.Length - i)));
        }
        return string.Join('\n', lines);
    }

    /// <summary>The colour of the QR image's frame while no code is shown.</summary>
    public static Color EmptyQR => UITheme.PanelRaised;
}
