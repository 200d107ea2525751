/*
 * Times a complete sign-in and profile read against a back end and a wallet bridge that Setup
 * starts in process on loopback. One path goes through the headless client, which makes progress
 * only while StepUntil steps its engine. The other blocks on each request and on its own wallet
 * session. Both wallets are pairings of the same auto-approving development wallet, and both
 * sessions stay open between runs, so pairing is not measured. Setup completes a sign-in on each
 * path first, and Cleanup takes everything down from the clients to the servers.
 */
using System.Diagnostics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Darvok.Backend.Hosting;
using Darvok.Client.Backend;
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Wallet;
using Darvok.Runtime.Core;
using Darvok.Runtime.Device;
using Darvok.Wallet.Bridge;
using Darvok.Wallet.Client;
using Darvok.Wallet.DevWallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Darvok.Benchmarks.Client;

/// <summary>
/// The sign-in round trip over loopback (pre-login, the development wallet's signature through the bridge, login,
/// profile) against the real back end on SQLite: once through the headless client's back-end client, frames and
/// all (the menu scene it loads on success included), and once as the bare four steps without an engine.
/// </summary>
[MemoryDiagnoser]
public class SignInRoundTripBenchmarks
{
    /// <summary>
    /// A new GUID gives each instance its own folder, and so its own database and client data.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "darvok-bench-signin", Guid.NewGuid().ToString("N"));
    private WebApplication _backend = null!;
    private BridgeServer _bridge = null!;
    private string _backendUrl = "";
    private Engine _engine = null!;
    private DevWalletSession _clientWallet = null!;
    private WalletSession _session = null!;
    private DevWalletSession _bareWallet = null!;
    private WebRequests _web = null!;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        _backend = BackendHost.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Backend:Endpoint:Host"] = "127.0.0.1",
                ["Backend:Endpoint:Port"] = "0",
                ["Backend:Database:SqlitePath"] = Path.Combine(_folder, "backend.db"),
                ["Backend:Players:GrantStarterCharacters"] = "true",
                ["Backend:SignIn:RateLimitPermits"] = "10000000",
            });
            builder.Logging.ClearProviders();
        }, new WebApplicationOptions { EnvironmentName = "Benchmark", ContentRootPath = AppContext.BaseDirectory });
        BackendHost.StartAsync(_backend).GetAwaiter().GetResult();
        // The configured port is 0, which lets the system pick a free one, so the real address can
        // be read only after the host has started.
        _backendUrl = BackendHost.BoundAddress(_backend).AbsoluteUri;
        _bridge = BridgeServer.StartAsync("http://127.0.0.1:0").GetAwaiter().GetResult();
        var wallet = new DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true });

        // Set before the client starts, so that it reads the loopback addresses when it creates
        // its settings. The factory is static and outlives this object, which is why Cleanup puts
        // the environment one back.
        BackendClient.SettingsFactory = () => new BackendClientSettings(
            new BackendSettings { TestBaseAddress = _backendUrl },
            new WalletSettings { CustomBridgeUrl = _bridge.Address, AutoSaveAndResume = false });
        _engine = Engine.CreateHeadless(new EngineSettings { DataFolder = Path.Combine(_folder, "client"), TargetFrameRate = 0 });
        ClientStartup.Start(_engine);
        StepUntil(() => BackendClient.Instance is { PairingUri: not null, IsPairing: true });
        // The pairing task is not waited on here: the client's end of it advances with the
        // engine's frames, so blocking this thread would stop those frames. StepUntil keeps
        // stepping until the task completes, after which reading Result does not block.
        var pairing = wallet.PairAsync(BackendClient.Instance!.PairingUri!);
        StepUntil(() => pairing.IsCompleted);
        _clientWallet = pairing.Result;
        // Waits for the first sign-in to finish and the menu to load, so the measured runs start
        // from a client that is already signed in.
        StepUntil(() => _engine.Scenes.ActiveScene.Name == SceneNames.MENU && BackendClient.Instance!.LoginData is not null);

        _session = WalletSession.CreateNew(new WalletSessionOptions { ClientMeta = new WalletSettings().AppData, BridgeUrl = _bridge.Address });
        // Started before ConnectAsync and awaited after it, because the two are opposite ends of
        // one session and have to run at the same time.
        var bare = wallet.PairAsync(_session.Uri);
        _session.ConnectAsync().GetAwaiter().GetResult();
        _bareWallet = bare.GetAwaiter().GetResult();
        _web = new WebRequests();
        if (BareSignIn() is not { Length: > 0 })
        {
            throw new InvalidOperationException("The bare sign-in did not read a profile.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first, while the servers its client talks to are still running; the
        // wallet sessions then close before the bridge that carries them, and the back end stops
        // last.
        _engine.Dispose();
        BackendClient.SettingsFactory = BackendClientSettings.FromEnvironment;
        _web.Dispose();
        _session.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _bareWallet.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _clientWallet.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _bridge.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _backend.StopAsync().GetAwaiter().GetResult();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The client's own sign-in, stepped frame by frame as the game runs it, then its profile request.</summary>
    [Benchmark]
    public string ClientSignInAndProfile()
    {
        var client = BackendClient.Instance!;
        // The state may still be SignedIn from the run before, which would end the wait below at
        // once. Requiring a different transaction id as well makes it wait for the sign-in just
        // started.
        var before = client.CurrentTransid;
        client.LoginGameServer();
        StepUntil(() => client.State == ESignInState.SignedIn && client.CurrentTransid != before);
        string? wallet = null;
        client.GetProfile(profile => wallet = profile.wallet_id);
        // The callback fills the variable while frames are stepped. A profile without a wallet id
        // would leave it null and end in StepUntil's timeout.
        StepUntil(() => wallet is not null);
        return wallet!;
    }

    /// <summary>The same four steps without an engine: web requests of the runtime and the wallet session directly.</summary>
    [Benchmark]
    public string BareSignInAndProfile() => BareSignIn();

    private string BareSignIn()
    {
        // One fresh id ties the pre-login, login and profile requests of this run together.
        var transid = Guid.NewGuid().ToString();
        var device = "bench-device";
        var preLogin = Read<UserPreLoginResult>(Post(BackendApiPaths.PRE_LOGIN, new UserPreLoginRequest { transid = transid, device_id = device }, null));
        var account = _session.Accounts[0];
        // The text to sign comes from the pre-login answer, so this step cannot be moved ahead of
        // it or reused between runs.
        var signature = _session.EthPersonalSign(account, preLogin.data!).GetAwaiter().GetResult();
        var login = Read<LoginDataRecieved>(Post(BackendApiPaths.LOGIN, new UserLoginRequest
        {
            transid = transid, uuid = "ddd", wallet_id = account.ToLowerInvariant(), device_id = device, signature = signature,
        }, null));
        // The wallet id and the token both come from the login answer; this is the only one of the
        // three requests sent with a token.
        var profile = Read<ProfileRecieved>(Post(BackendApiPaths.GET_PROFILE, new GetProfileRequest { transid = transid, wallet_id = login.data!.wallet_id }, login.data.token_key));
        return profile.data!.wallet_id;
    }

    private string Post<T>(string path, T body, string? token)
    {
        var headers = token is null ? null : new Dictionary<string, string> { [BackendApiPaths.API_KEY_HEADER] = token };
        // Blocks until the answer arrives. A transport or status error becomes an exception that
        // names the path, so a failed request is not timed as a sign-in.
        var response = _web.Post(_backendUrl + path, BackendApiClient(body), "application/json", headers).Task.GetAwaiter().GetResult();
        return response.Error is null ? response.Text : throw new InvalidOperationException(path + ": " + response.Error);
    }

    /// <summary>
    /// The type is written with its full namespace because inside this class the short name means
    /// this method.
    /// </summary>
    private static string BackendApiClient<T>(T body) => Darvok.Backend.Contracts.Client.BackendApiClient.ToJson(body);

    private static T Read<T>(string text) => JsonSerializer.Deserialize<T>(text, BackendJson.Options)!;

    private void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is checked between steps, so a condition that never comes true ends after
            // about 30 seconds with the client's state and failure reason in the message.
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException($"The sign-in did not finish: {BackendClient.Instance?.State} {BackendClient.Instance?.FailureReason}");
            }
            _engine.Step(1f / 60f);
        }
    }
}
