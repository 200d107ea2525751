/*
 * Listens for the back-end client's new pairings and paints each link as a QR code into the
 * assigned image. Start picks the client and subscribes, and OnDestroy takes the subscription
 * back. Both the event and Start itself lead to the same handler, which ignores a missing link or
 * one already drawn.
 */
using Darvok.Client.Backend;
using Darvok.Client.Core;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.Wallet;

/// <summary>Shows the pairing link of a new pairing as a QR code, 10 pixels per module with point filtering.</summary>
public sealed class WalletQRImage : CoreBehaviour
{
    private static readonly LogGroup _log = Log.For("Wallet");
    private bool _registered;
    /// <summary>
    /// The link last drawn; comparing against it keeps a repeated event from building the same
    /// texture again.
    /// </summary>
    private string? _shownFor;

    /// <summary>The back-end client whose pairings are shown; the run's instance when none is set.</summary>
    public BackendClient? Backend { get; set; }

    public RawImage? Image { get; set; }

    public Texture2D? Texture { get; private set; }

    protected override void Start()
    {
        Backend ??= BackendClient.Instance;
        if (Backend is null)
        {
            _log.Error("The wallet QR image has no back-end client to show the pairing of.");
            Enabled = false;
            return;
        }
        if (!_registered)
        {
            Backend.ConnectionStarted += OnConnectionStarted;
            _registered = true;
        }
        // A pairing begun before this subscription raised its event unheard, so its link is drawn
        // here.
        if (Backend.IsPairing)
        {
            OnConnectionStarted();
        }
    }

    /// <summary>
    /// Unsubscribing keeps the client's event from holding and calling a destroyed component.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_registered && Backend is not null)
        {
            Backend.ConnectionStarted -= OnConnectionStarted;
        }
        _registered = false;
    }

    private void OnConnectionStarted()
    {
        var link = Backend?.PairingUri;
        if (link is null || link == _shownFor)
        {
            return;
        }
        _shownFor = link;
        _log.Info("Connecting to: " + PairingLink.Redact(link));
        Texture = QRCodeTexture.Create(link);
        if (Image is not null)
        {
            Image.Texture = Texture;
            Image.Color = Runtime.Mathematics.Color.White;
        }
    }
}
