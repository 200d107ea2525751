/*
 * Signs a headless client in against running back-end and wallet services, from pairing to the
 * menu, and checks how a sign-in fails, retries and resumes. Each test builds a SignInClient and
 * steps it with StepUntil until a condition on its backend or scene holds, so the assertions that
 * follow depend on that wait. PairWith joins the client to a DevWallet and returns the wallet's
 * side of the session, which the test disposes itself. Saved sessions live in the data folder, so
 * two clients given the same folder in turn act as two starts of one installation.
 */
using Darvok.Client.Backend;
using Darvok.Client.Content;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Menu;
using Darvok.Client.Wallet;
using Darvok.Runtime.Rendering;
using Darvok.Wallet.Client;
using Darvok.Wallet.DevWallet;
using Darvok.Wallet.Protocol;

namespace Darvok.Client.Tests.Backend;

/// <summary>A headless client signing in against the real back end and wallet bridge, with its own development wallet.</summary>
[Collection(ClientCollection.NAME)]
public sealed class SignInTests : IClassFixture<OnlineServices>
{
    /// <summary>
    /// xUnit builds a new SignInTests for each test but hands them all the same fixture, so a
    /// change made through it, such as SetAllCharactersHp, outlasts the test that made it.
    /// </summary>
    private readonly OnlineServices _services;

    public SignInTests(OnlineServices services)
    {
        _services = services;
    }

    /// <summary>
    /// A fresh key gives each wallet its own address and therefore its own user at the back end.
    /// AutoApprove lets the wallet answer without a prompt.
    /// </summary>
    private static DevWallet NewWallet() => new(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true, ReconnectDelay = TimeSpan.FromMilliseconds(100) });

    [Fact]
    public async Task A_client_pairs_signs_in_reads_its_profile_and_maps_and_resumes_the_saved_session_on_the_next_start()
    {
        var wallet = NewWallet();
        var dataFolder = ClientHarness.NewDataFolder();
        string firstTransid;
        string key;
        DevWalletSession walletSide;
        // The block disposes the first client before the second one opens the same data folder.
        // walletSide is declared outside it because the wallet's end is kept until the resumed
        // start has been checked.
        using (var client = new SignInClient(_services.Settings(), dataFolder))
        {
            Assert.Equal(ESignInState.WaitingForWallet, client.Backend.State);
            client.StepUntil(() => client.Backend.PairingUri is not null);
            // Kept as hex so the log can be searched for the pairing key further down; that search
            // ignores case because hex digits may be printed either way.
            key = Convert.ToHexString(PairingUri.Parse(client.Backend.PairingUri!).Key);
            var qr = client.Harness.Engine.FindObjectOfType<WalletQRImage>()!;
            client.StepUntil(() => qr.Texture is not null);
            // Point filtering and a width that is a whole multiple of the module size keep the
            // edges of the code's squares sharp.
            Assert.Equal((TextureFilter.Point, 0), (qr.Texture!.Filter, qr.Texture.Width % QRCodeTexture.PIXELS_PER_MODULE));
            Assert.Same(qr.Texture, client.View!.QRImage!.Texture);
            client.View.OnCopyLink();
            Assert.Equal(client.Backend.PairingUri, client.Harness.Engine.Device.Clipboard.Text);
            walletSide = client.PairWith(wallet);
            // The scene can be current before its root is active, so both are awaited; the pattern
            // also copes with a root that is still null.
            client.StepUntil(() => client.SceneName == SceneNames.MENU && client.MenuRoot is { IsActive: true });
            var menu = client.MenuRoot!;
            Assert.True(menu.Context.UI!.IsOpen<UIMainMenuView>());
            Assert.True(menu.Context.Audio!.Music!.IsPlaying);

            var backend = client.Backend;
            var user = backend.LoginData!.data!;
            // The back end reports the address in lower case, so the wallet's own spelling is
            // lowered before comparing.
            Assert.Equal(wallet.Address.ToLowerInvariant(), user.wallet_id);
            Assert.Equal(user.token_key, backend.SessionToken);
            // Starter characters are stored at ten times their shown stats.
            Assert.Contains(user.lstNft, nft => nft.hp == 90 && nft.moveSpeed == 48);
            Assert.False(backend.DisconnectedFromServer!.IsShown);
            firstTransid = backend.CurrentTransid;

            // Both calls only start a request. The answers show up in CurrentProfile and
            // CurrentMatchInfo while frames are stepped, hence the wait for both.
            Assert.NotNull(backend.GetProfile());
            Assert.NotNull(backend.GetMapList());
            client.StepUntil(() => backend.CurrentProfile is not null && backend.CurrentMatchInfo is not null);
            Assert.Equal(1000, backend.CurrentProfile!.game_ticket);
            Assert.NotEmpty(backend.CurrentMatchInfo!);
            Assert.All(backend.CurrentMatchInfo!, map => Assert.Equal(ETicketCheck.Affordable, CheckFee(map)));

            // The new balance is read from LoginData: it has to reach 13000, up from the 1000
            // tickets asserted above.
            backend.Debuger!.AddTicket();
            client.StepUntil(() => backend.LoginData!.data!.game_ticket == 13000);

            var lines = client.Harness.Logged.Entries.Select(e => e.Message).ToList();
            // These two matches prove that the connection and the answers were logged at all;
            // without them the search for secrets below would also pass on an empty log.
            Assert.Contains(lines, line => line.StartsWith("Connecting to: wc:", StringComparison.Ordinal));
            Assert.Contains(lines, line => line.StartsWith("Received: ", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, line => line.Contains(key, StringComparison.OrdinalIgnoreCase)
                || line.Contains(user.token_key, StringComparison.Ordinal) || line.Contains(OnlineServices.SERVICE_KEY, StringComparison.Ordinal));
        }

        // The next start finds the session in the device store and signs in without a new pairing.
        _services.SetAllCharactersHp(1234);
        using (var client = new SignInClient(_services.Settings(), dataFolder))
        {
            client.StepUntil(() => client.SceneName == SceneNames.MENU);
            Assert.True(client.Backend.Session!.IsResumed);
            // Each client has its own harness log, so a pairing message from the first start
            // cannot appear here.
            Assert.DoesNotContain(client.Harness.Logged.Entries, e => e.Message.StartsWith("Connecting to: ", StringComparison.Ordinal));
            Assert.NotEqual(firstTransid, client.Backend.CurrentTransid);
            // The stored 1234 is ten times the shown value: 1234 / 10 = 123.4, shown as the whole
            // number 123. It also proves that the characters were fetched anew and not kept from
            // the first start.
            Assert.All(client.Backend.LoginData!.data!.lstNft, nft => Assert.Equal(123, nft.hp));
        }
        await walletSide.DisposeAsync();
    }

    /// <summary>
    /// The prompt approves the session but refuses the first signature, so pairing succeeds and
    /// sign-in still fails. The same wallet and prompt serve the retry, whose signature is the
    /// second one and goes through.
    /// </summary>
    [Fact]
    public async Task A_rejected_signature_fails_in_the_wallet_and_the_retry_pairs_again_then_signs_in()
    {
        var prompt = new RejectFirstSignature();
        var wallet = new DevWallet(DevWalletKey.Generate(), new DevWalletOptions { Prompt = prompt });
        using var client = new SignInClient(_services.Settings());
        var first = client.PairWith(wallet);
        client.StepUntil(() => client.Backend.State == ESignInState.Failed);
        Assert.Contains("did not sign", client.Backend.FailureReason);
        Assert.Null(client.Backend.LoginData);
        var oldLink = client.Backend.PairingUri;

        client.View!.OnRetry();
        // A link different from oldLink shows that the retry has opened its own pairing; without
        // that check the wallet could be handed the link already used.
        client.StepUntil(() => client.Backend.PairingUri is { } link && link != oldLink && client.Backend.IsPairing);
        var second = client.PairWith(wallet);
        client.StepUntil(() => client.SceneName == SceneNames.MENU);
        Assert.Equal(2, prompt.Signatures);
        await first.DisposeAsync();
        await second.DisposeAsync();
    }

    [Fact]
    public async Task When_the_wallet_ends_the_session_its_saved_copy_goes_and_a_new_pairing_starts()
    {
        var dataFolder = ClientHarness.NewDataFolder();
        using var client = new SignInClient(_services.Settings(), dataFolder);
        var walletSide = client.PairWith(NewWallet());
        // Waiting for the stored key as well makes the later check meaningful: its absence then
        // means it was removed, not that it had never been written.
        client.StepUntil(() => client.SceneName == SceneNames.MENU && client.Harness.Engine.Device.Preferences.HasKey(ISessionStore.Key));
        var oldLink = client.Backend.PairingUri;

        await walletSide.DisconnectAsync();
        // No retry is pressed here; the client has to return to pairing by itself once the wallet
        // disconnects.
        client.StepUntil(() => client.Backend.IsPairing && client.Backend.PairingUri != oldLink);
        Assert.False(client.Harness.Engine.Device.Preferences.HasKey(ISessionStore.Key));
        Assert.Equal(ESignInState.WaitingForWallet, client.Backend.State);
        await walletSide.DisposeAsync();
    }

    private sealed class RejectFirstSignature : IDevWalletPrompt
    {
        public int Signatures { get; private set; }

        public Task<bool> ApproveSessionAsync(ClientMeta? peer, int? chainId, CancellationToken cancellationToken) => Task.FromResult(true);

        /// <summary>
        /// The counter goes up before the comparison: the first call gives 1 &gt; 1 and refuses,
        /// the second gives 2 &gt; 1 and approves.
        /// </summary>
        public Task<bool> ApproveSignatureAsync(ClientMeta? peer, string message, CancellationToken cancellationToken) => Task.FromResult(++Signatures > 1);
    }

    /// <summary>
    /// Uses 1000 tickets, the balance the profile is asserted to hold, so the check asks whether a
    /// new player can afford each map.
    /// </summary>
    private static ETicketCheck CheckFee(Darvok.Backend.Contracts.Records.MatchInfoTicket map) => TicketPrice.Check(map, 1000);

    /// <summary>
    /// The first client has neither address and must name the back end's variable. The second has a
    /// back-end address, so sign-in gets as far as the wallet settings and names the bridge's
    /// variable instead.
    /// </summary>
    [Fact]
    public void Without_addresses_the_screen_says_what_is_missing_and_offers_a_retry()
    {
        using (var client = new SignInClient(new BackendClientSettings(new BackendSettings(), new WalletSettings())))
        {
            client.StepUntil(() => client.Backend.State == ESignInState.Failed);
            var view = client.View!;
            Assert.Contains(BackendSettings.TEST_URL_VARIABLE, view.StatusText!.Text);
            Assert.True(view.RetryButton!.Object.ActiveSelf);
            Assert.False(view.QRImage!.Object.ActiveSelf);
        }
        using (var noBridge = new SignInClient(new BackendClientSettings(new BackendSettings { TestBaseAddress = "http://127.0.0.1:9/" }, new WalletSettings())))
        {
            noBridge.StepUntil(() => noBridge.Backend.State == ESignInState.Failed);
            Assert.Contains(WalletSettings.BRIDGE_URL_VARIABLE, noBridge.View!.StatusText!.Text);
        }
    }
}
