/*
 * Tests sign-in, match and profile requests of the client against a scripted back end, checking
 * both the request bodies sent and the state the client keeps. A test queues answers with Answer
 * for the paths it cares about, and other requests get the scripted back end's default answers.
 * StepUntil advances the client until a condition holds, so each request is followed by such a
 * wait before its outcome is checked. Requests recorded by the back end then show what was sent.
 */
using System.Text.Json;
using Darvok.Backend.Contracts;
using Darvok.Client.Backend;
using Darvok.Client.Content;
using Darvok.Client.Tests.Support;
using Darvok.Client.Wallet;
using Darvok.Runtime.Logging;
using Darvok.Wallet.DevWallet;

namespace Darvok.Client.Tests.Backend;

/// <summary>The client against a back end whose answers the test writes (the wallet and its bridge are real).</summary>
[Collection(ClientCollection.NAME)]
public sealed class BackendRequestTests : IClassFixture<OnlineServices>, IAsyncLifetime
{
    private readonly OnlineServices _services;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test runs. xUnit creates a new
    /// instance of this class for each test case, so queued answers and recorded requests do not
    /// carry over.
    /// </summary>
    private ScriptedBackend _backend = null!;
    private readonly List<DevWalletSession> _walletSessions = [];

    public BackendRequestTests(OnlineServices services)
    {
        _services = services;
    }

    public async Task InitializeAsync() => _backend = await ScriptedBackend.StartAsync();

    /// <summary>
    /// Wallet sessions are closed before the back end; the clients themselves are disposed by the
    /// tests through their using declarations.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var session in _walletSessions)
        {
            await session.DisposeAsync();
        }
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// Returns before sign-in has finished, so a test can watch it fail. The wallet approves
    /// requests by itself, and its session is remembered for DisposeAsync.
    /// </summary>
    private SignInClient PairedClient()
    {
        var client = new SignInClient(_services.Settings(_backend.Url));
        _walletSessions.Add(client.PairWith(new DevWallet(DevWalletKey.Generate(), new DevWalletOptions { AutoApprove = true })));
        return client;
    }

    /// <summary>
    /// Reaching the menu scene is the sign that login succeeded, so login answers must not be
    /// scripted to fail before this call.
    /// </summary>
    private SignInClient SignedInClient()
    {
        var client = PairedClient();
        client.StepUntil(() => client.SceneName == SceneNames.MENU);
        return client;
    }

    /// <summary>
    /// Gives the text of strings and numbers alike, so 1 and "1" both come back as "1"; where the
    /// JSON type matters, a test must check ValueKind as well. A missing member throws.
    /// </summary>
    private static string Member(string json, string name) => JsonDocument.Parse(json).RootElement.GetProperty(name).ToString();

    /// <summary>
    /// Each row is a label for the failure message, the HTTP status and the body. Five rows answer
    /// with status 200, so the client has to judge the body too: a non-zero error code fails the
    /// login even when a user is present.
    /// </summary>
    public static TheoryData<string, int, string> BadLogins => new()
    {
        { "an error code with the user present", 200, ScriptedBackend.Envelope(ScriptedBackend.User(), code: 2002) },
        { "success without data", 200, """{"error":{"code":0,"message":""}}""" },
        { "success with a null user", 200, """{"error":{"code":0,"message":""},"data":null}""" },
        { "text that is not JSON", 200, "<html>gateway</html>" },
        { "JSON without its error member", 200, """{"data":1}""" },
        { "an error status", 401, ScriptedBackend.Envelope("null", code: 2002) },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public void A_failed_login_keeps_nothing_shows_the_reason_and_a_retry_starts_over_with_a_new_transid(string what, int status, string answer)
    {
        // The answer is used up by the first login, which is why the retry below succeeds with the
        // default one.
        _backend.Answer(BackendApiPaths.LOGIN, status, answer);
        using var client = PairedClient();
        client.StepUntil(() => client.Backend.State == ESignInState.Failed);

        Assert.True(client.Backend.LoginData is null, what);
        Assert.Null(client.Backend.SessionToken);
        Assert.Equal(SceneNames.SIGN_IN, client.SceneName);
        var view = client.View!;
        Assert.StartsWith("Sign-in failed: ", view.StatusText!.Text, StringComparison.Ordinal);
        Assert.True(view.RetryButton!.Object.ActiveSelf);

        view.OnRetry();
        client.StepUntil(() => client.SceneName == SceneNames.MENU);
        Assert.Equal(ScriptedBackend.TOKEN, client.Backend.SessionToken);
        // Two attempts must give two different transids, and comparing the lists in order shows
        // that each login reused the one from its own pre-login.
        var preLogins = _backend.Bodies(BackendApiPaths.PRE_LOGIN).Select(b => Member(b, "transid")).ToList();
        var logins = _backend.Bodies(BackendApiPaths.LOGIN).Select(b => Member(b, "transid")).ToList();
        Assert.Equal(2, preLogins.Distinct().Count());
        // Each login names the pre-login whose message it signed.
        Assert.Equal(preLogins, logins);
        Assert.Equal(client.Backend.CurrentTransid, logins[^1]);
    }

    [Fact]
    public void Login_sends_the_wallet_in_lower_case_and_the_debug_credit_sends_it_as_the_session_has_it()
    {
        using var client = SignedInClient();
        var login = _backend.Bodies(BackendApiPaths.LOGIN).Single();
        var account = client.Backend.Session!.Accounts[0];
        // Guards the test itself: if the account had no upper-case letters, the lower-case and
        // unchanged forms would be equal and the checks below would prove nothing.
        Assert.NotEqual(account, account.ToLowerInvariant());
        Assert.Equal(account.ToLowerInvariant(), Member(login, "wallet_id"));
        Assert.Equal("ddd", Member(login, "uuid"));
        // The character arrived with hp 900 and is kept as 90.
        Assert.Equal(90, client.Backend.LoginData!.data!.lstNft[0].hp);
        Assert.Equal(55, client.Backend.LoginData.data.lstNft[0].atkSpeed);

        // The balance comes as a string with a fraction, "12100.7", and is expected to be kept as
        // the whole number 12100.
        _backend.Answer(BackendApiPaths.ADD_PLAYER_TICKET, 200, ScriptedBackend.Envelope("\"12100.7\""));
        client.Backend.Debuger!.AddTicket();
        client.StepUntil(() => client.Backend.LoginData.data.game_ticket == 12100);
        var credit = _backend.Requests.Single(r => r.Path == BackendApiPaths.ADD_PLAYER_TICKET);
        Assert.Equal(account, Member(credit.Body, "wallet_id"));
        // This request carries the service key instead of the session token, and the key must not
        // appear in the log.
        Assert.Equal(OnlineServices.SERVICE_KEY, credit.ApiKey);
        Assert.DoesNotContain(client.Harness.Logged.Entries, e => e.Message.Contains(OnlineServices.SERVICE_KEY, StringComparison.Ordinal));

        // The disconnected panel stays until the next successful login.
        client.Backend.ShowDisconnectServer();
        Assert.True(client.Backend.DisconnectedFromServer!.IsShown);
        client.Backend.LoginGameServer();
        // The state may still be SignedIn from the first login, so the wait also requires a second
        // login request.
        client.StepUntil(() => _backend.Bodies(BackendApiPaths.LOGIN).Count() == 2 && client.Backend.State == ESignInState.SignedIn);
        Assert.False(client.Backend.DisconnectedFromServer.IsShown);
    }

    [Fact]
    public void Match_requests_number_maps_from_one_carry_the_token_and_a_failed_start_event_still_starts()
    {
        using var client = SignedInClient();
        var backend = client.Backend;
        var match = new RecordingMatch();

        // Map index 0 is sent as map_id 1. Creating a match sends it as a JSON number, while
        // joining takes the index as the string "0" and sends the string "1".
        backend.CreateMatch(match, 0, "n1");
        client.StepUntil(() => match.Published == 1);
        Assert.Equal("M-42", match.DisplayName);
        var create = _backend.Requests.Single(r => r.Path == BackendApiPaths.CREATE_MATCH);
        Assert.Equal(JsonValueKind.Number, JsonDocument.Parse(create.Body).RootElement.GetProperty("map_id").ValueKind);
        Assert.Equal("1", Member(create.Body, "map_id"));
        Assert.Equal(ScriptedBackend.TOKEN, create.ApiKey);

        backend.JoinMatch("M-42", "0", "n1");
        client.StepUntil(() => _backend.Bodies(BackendApiPaths.JOIN_MATCH).Any());
        var join = JsonDocument.Parse(_backend.Bodies(BackendApiPaths.JOIN_MATCH).Single()).RootElement.GetProperty("map_id");
        Assert.Equal((JsonValueKind.String, "1"), (join.ValueKind, join.GetString()));

        // Even with status 500 and an empty body, the match must be started once.
        _backend.Answer(BackendApiPaths.UPDATE_MATCH_EVENT, 500, "");
        backend.UpdateMatch(match);
        client.StepUntil(() => match.Started == 1);
        var start = _backend.Bodies(BackendApiPaths.UPDATE_MATCH_EVENT).Single();
        // The whole body is compared, so member order counts too. The match code is the
        // DisplayName set when the match was created.
        Assert.Equal("""{"match_code":"M-42","type":2,"lst":[{"wallet_id":"0xa"},{"wallet_id":"0xb"}]}""", start);

        // An empty match code gives null and sends nothing; the Single call on the result bodies
        // below would fail if it had.
        Assert.Null(backend.UpdateMatchResult("", [new MatchResultRow("n1", "0xa", 3, 1)]));
        backend.UpdateMatchResult("M-42", [new MatchResultRow("n1", "0xa", 3, 1), new MatchResultRow("n2", "0xb", 1, 3)]);
        Assert.True(backend.MatchResultRunning);
        client.StepUntil(() => !backend.MatchResultRunning);
        var report = _backend.Bodies(BackendApiPaths.UPDATE_MATCH_RESULT).Single();
        // The second row keeps its kills and deaths in the order given, 1 and 3, and is reported
        // with rank 2.
        Assert.Contains("""{"nft_id":"n2","wallet_id":"0xb","total_killed":1,"total_died":3,"rank":2}""", report);
    }

    [Fact]
    public void A_result_not_in_yet_is_no_result_and_a_present_one_is_kept()
    {
        using var client = SignedInClient();
        var backend = client.Backend;
        // Queued twice because two overlapping requests follow and each uses up one answer.
        _backend.Answer(BackendApiPaths.GET_MATCH_RESULT, 200, """{"error":{"code":3004,"message":"not yet"}}""");
        _backend.Answer(BackendApiPaths.GET_MATCH_RESULT, 200, """{"error":{"code":3004,"message":"not yet"}}""");
        Assert.NotNull(backend.GetResult("M-42"));
        Assert.True(backend.MatchResultRunning);
        // A match code overlaps a request in flight; none is skipped while one runs.
        Assert.NotNull(backend.GetResult("M-42"));
        // Without a match code no request starts, so the wait below expects two bodies, not three.
        Assert.Null(backend.GetResult(null));
        // Both conditions are needed: the body count shows that both requests arrived, and the
        // flag shows that none is still running.
        client.StepUntil(() => !backend.MatchResultRunning && _backend.Bodies(BackendApiPaths.GET_MATCH_RESULT).Count() == 2);
        Assert.Null(backend.RankResult);

        // An empty result list still counts as a result, so RankResult becomes non-null until it
        // is reset.
        _backend.Answer(BackendApiPaths.GET_MATCH_RESULT, 200, ScriptedBackend.Envelope("""{"lstResult":[]}"""));
        backend.GetResult("M-42");
        client.StepUntil(() => backend.RankResult is not null);
        backend.ResetMatchResult();
        Assert.Null(backend.RankResult);
    }

    /// <summary>
    /// The same bad answer is given to the profile and the map list request. The last row is a
    /// valid envelope whose id has the wrong type, so it fails only when the data is read.
    /// </summary>
    public static TheoryData<string, int, string> BadAnswers => new()
    {
        { "an error status", 500, ScriptedBackend.Envelope("null", code: 1003) },
        { "text that is not JSON", 200, "not json" },
        { "an envelope without data", 200, """{"error":{"code":0,"message":""}}""" },
        { "a body that is not the envelope", 200, "[1,2,3]" },
        { "a member of the wrong type", 200, ScriptedBackend.Envelope("""{"id":"seven"}""") },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_failed_request_is_logged_and_changes_nothing(string what, int status, string answer)
    {
        using var client = SignedInClient();
        var backend = client.Backend;
        // The main menu asks for the profile as it opens; that answer must be in before the bad ones are queued.
        client.StepUntil(() => client.MenuRoot?.Context.UI?.Get<Darvok.Client.UI.Menu.UIMainMenuView>() is { IsOpen: true, ProfileRequest: not { IsRunning: true } });
        // Loads good values first, so the test can show that a failure leaves them in place
        // instead of merely leaving them null.
        backend.GetProfile();
        backend.GetMapList();
        client.StepUntil(() => backend.CurrentProfile is not null && backend.CurrentMatchInfo is not null);
        var (profile, maps) = (backend.CurrentProfile, backend.CurrentMatchInfo);

        _backend.Answer(BackendApiPaths.GET_PROFILE, status, answer);
        _backend.Answer(BackendApiPaths.GET_MAP_LIST, status, answer);
        // Errors may have been logged earlier, so the test compares against this count and expects
        // exactly two more, one for each failed request.
        var before = client.Harness.Messages(LogSeverity.Error).Count(m => m.StartsWith("Error While Sending: ", StringComparison.Ordinal));
        var profileRequest = backend.GetProfile()!;
        var mapRequest = backend.GetMapList()!;
        client.StepUntil(() => !profileRequest.IsRunning && !mapRequest.IsRunning);

        // Assert.Same compares references, so even replacing the profile with an equal copy would
        // fail.
        Assert.Same(profile, backend.CurrentProfile);
        Assert.Same(maps, backend.CurrentMatchInfo);
        Assert.True(client.Harness.Messages(LogSeverity.Error).Count(m => m.StartsWith("Error While Sending: ", StringComparison.Ordinal)) == before + 2, what);
        Assert.Equal(SceneNames.MENU, client.SceneName);
    }

    /// <summary>
    /// A match with two fixed wallets that counts the calls the back end client makes on it.
    /// DisplayName starts empty and receives the match code once creation succeeds, before
    /// Published is checked.
    /// </summary>
    private sealed class RecordingMatch : IBackendMatch
    {
        public string DisplayName { get; set; } = "";

        public IReadOnlyList<string> PlayerWalletIds => ["0xa", "0xb"];

        public int Published { get; private set; }

        public int Started { get; private set; }

        public void PublishProperties() => Published++;

        public void Start() => Started++;
    }
}
