using System.Collections;
using System.Globalization;
using Darvok.Backend.Contracts;
using Darvok.Backend.Contracts.Client;
using Darvok.Backend.Contracts.Records;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Contracts.Responses;
using Darvok.Runtime.Routines;

namespace Darvok.Client.Backend;

/// <summary>Every back-end request after sign-in, and the one routine that sends them all.</summary>
public sealed partial class BackendClient
{
    public const string MAP_LIST_REQUEST_ID = "xx";
    public const string MAP_LIST_CHANNEL = "kkk";
    public const string TICKET_CHANNEL = "ddd";
    public const int TICKET_ACTION = 1;
    public const int DEBUG_TICKETS = 12000;

    private bool CanRequest => LoginData?.data is not null && _session is { Accounts.Count: > 0 };

    /// <summary>Reads the profile into <see cref="CurrentProfile"/>; only once signed in with a wallet that has accounts.</summary>
    public Routine? GetProfile(Action<PlayerProfile>? done = null) =>
        CanRequest ? StartRequest(GetProfileRoutine(done)) : null;

    /// <summary>Reads the map list into <see cref="CurrentMatchInfo"/>; only once signed in with a wallet that has accounts.</summary>
    public Routine? GetMapList(Action<MatchInfoTicket[]>? done = null) =>
        CanRequest ? StartRequest(GetMapListRoutine(done)) : null;

    /// <summary>Registers the leader's match on map <paramref name="mapIndex"/> (sent as index + 1) and names the room after its match code.</summary>
    public Routine? CreateMatch(IBackendMatch match, int mapIndex, string nftId) => StartRequest(CreateMatchRoutine(match, mapIndex, nftId));

    /// <summary>Joins the match <paramref name="matchCode"/>; the map index arrives as text and is sent as index + 1, as text.</summary>
    public Routine? JoinMatch(string matchCode, string mapIndex, string nftId) => StartRequest(JoinMatchRoutine(matchCode, mapIndex, nftId));

    /// <summary>Reports the match start, then starts the match whether or not the report went through.</summary>
    public Routine? UpdateMatch(IBackendMatch match) => StartRequest(UpdateMatchRoutine(match));

    /// <summary>The leader's result report: rows in ranking order; nothing while another result request runs or without a match code.</summary>
    public Routine? UpdateMatchResult(string? matchCode, IReadOnlyList<MatchResultRow> rows)
    {
        if (string.IsNullOrEmpty(matchCode) || MatchResultRunning)
        {
            return null;
        }
        return StartRequest(UpdateMatchResultRoutine(matchCode, rows));
    }

    /// <summary>
    /// Reads a match's result into <see cref="RankResult"/>. Skipped only without a match code while another result
    /// request runs; a present match code is always sent, even while one runs (requests may overlap).
    /// </summary>
    public Routine? GetResult(string? matchCode)
    {
        if (string.IsNullOrEmpty(matchCode) && MatchResultRunning)
        {
            return null;
        }
        return StartRequest(GetResultRoutine(matchCode ?? ""));
    }

    /// <summary>The debug ticket credit, sent to the debug service with the service key.</summary>
    public Routine? AddTicket() => StartRequest(AddTicketRoutine());

    private IEnumerator GetProfileRoutine(Action<PlayerProfile>? done)
    {
        var call = new BackendCall<ProfileRecieved>();
        yield return Send(call, Settings.BaseAddress, BackendApiPaths.GET_PROFILE,
            new GetProfileRequest { transid = CurrentTransid, wallet_id = LoginData!.data!.wallet_id }, SessionToken);
        if (call.IsSuccess && call.Response!.data is { } profile)
        {
            CurrentProfile = profile;
            done?.Invoke(profile);
        }
    }

    private IEnumerator GetMapListRoutine(Action<MatchInfoTicket[]>? done)
    {
        var call = new BackendCall<GetMatchInfoResult>();
        yield return Send(call, Settings.BaseAddress, BackendApiPaths.GET_MAP_LIST,
            new MatchInfoRequest { transid = CurrentTransid, requestId = MAP_LIST_REQUEST_ID, channel = MAP_LIST_CHANNEL }, SessionToken);
        if (call.IsSuccess && call.Response!.data is { } maps)
        {
            CurrentMatchInfo = maps;
            done?.Invoke(maps);
        }
    }

    private IEnumerator CreateMatchRoutine(IBackendMatch match, int mapIndex, string nftId)
    {
        var call = new BackendCall<MatchCreateResult> { LogReceived = false };
        yield return Send(call, Settings.BaseAddress, BackendApiPaths.CREATE_MATCH,
            new MatchCreateRequest { transid = CurrentTransid, map_id = mapIndex + 1, nft_id = nftId }, SessionToken);
        if (!call.IsSuccess)
        {
            yield break;
        }
        ResultMatchData = call.Response;
        if (call.Response!.data is { } created)
        {
            match.DisplayName = created.match_code;
            match.PublishProperties();
            _log.Info($"Match {created.match_code} registered; the room shows its code.");
        }
    }

    private IEnumerator JoinMatchRoutine(string matchCode, string mapIndex, string nftId)
    {
        if (!int.TryParse(mapIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
        {
            _log.Error($"Error While Sending: the map index '{mapIndex}' is not a number.");
            yield break;
        }
        var call = new BackendCall<MatchJoinResult> { RequireData = false, LogBody = true };
        yield return Send(call, Settings.BaseAddress, BackendApiPaths.JOIN_MATCH, new MatchJoinRequest
        {
            transid = CurrentTransid,
            map_id = (index + 1).ToString(CultureInfo.InvariantCulture),
            nft_id = nftId,
            match_code = matchCode,
        }, SessionToken);
    }

    private IEnumerator UpdateMatchRoutine(IBackendMatch match)
    {
        var call = new BackendCall<MatchUpdateResult> { RequireData = false, LogReceived = false };
        yield return Send(call, Settings.BaseAddress, BackendApiPaths.UPDATE_MATCH_EVENT, new MatchUpdateRequest
        {
            match_code = match.DisplayName,
            type = MATCH_EVENT_START,
            lst = match.PlayerWalletIds.Select(wallet => new UserStartMatch { wallet_id = wallet }).ToArray(),
        }, SessionToken);
        match.Start();
    }

    private IEnumerator UpdateMatchResultRoutine(string matchCode, IReadOnlyList<MatchResultRow> rows)
    {
        var results = new PlayerResult[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            results[i] = new PlayerResult { nft_id = rows[i].NftId, wallet_id = rows[i].WalletId, total_killed = rows[i].Kills, total_died = rows[i].Deaths, rank = i + 1 };
        }
        MatchResultRunning = true;
        var call = new BackendCall<RankResultData> { LogBody = true, RequireData = false };
        yield return Send(call, Settings.BaseAddress, BackendApiPaths.UPDATE_MATCH_RESULT, new MatchResultRequest { match_code = matchCode, results = results }, SessionToken);
        StoreResult(call);
        MatchResultRunning = false;
    }

    private IEnumerator GetResultRoutine(string matchCode)
    {
        MatchResultRunning = true;
        var call = new BackendCall<RankResultData> { LogBody = true, RequireData = false };
        yield return Send(call, Settings.BaseAddress, BackendApiPaths.GET_MATCH_RESULT, new GetResultRequest { match_code = matchCode }, SessionToken);
        StoreResult(call);
        MatchResultRunning = false;
    }

    // "Result not in yet" (3004) is no result: the callers ask again.
    private void StoreResult(BackendCall<RankResultData> call)
    {
        if (call.IsSuccess && call.ErrorCode != BackendErrorCodes.RESULT_NOT_READY && call.Response!.data is not null)
        {
            RankResult = call.Response;
        }
    }

    private IEnumerator AddTicketRoutine()
    {
        if (Settings.ServiceApiKey.Length == 0)
        {
            _log.Error("Error While Sending: the debug service key is not configured.");
            yield break;
        }
        var request = new AddTicketRequest
        {
            transid = CurrentTransid,
            channel = TICKET_CHANNEL,
            requestId = Engine.Device.DeviceId,
            wallet_id = _session?.Accounts.FirstOrDefault() ?? "",
            action_type = TICKET_ACTION,
            ticket = DEBUG_TICKETS,
        };
        var call = new BackendCall<AddTicketResult> { LogBody = true };
        yield return Send(call, Settings.DebugAddress, BackendApiPaths.ADD_PLAYER_TICKET, request, Settings.ServiceApiKey);
        if (!call.IsSuccess)
        {
            yield break;
        }
        if (!TicketPrice.TryParse(call.Response!.data, out var tickets))
        {
            _log.Error($"Error While Sending: the new ticket count '{call.Response.data}' is not a number.");
            yield break;
        }
        GetProfile();
        if (LoginData?.data is { } user)
        {
            user.game_ticket = (int)decimal.Truncate(Math.Clamp(tickets, int.MinValue, int.MaxValue));
        }
    }

    /// <summary>
    /// Sends one request and reads its answer into <paramref name="call"/>. Anything short of a readable envelope (no
    /// answer, an error status, text that is not the envelope) is logged as "Error While Sending: " with the reason.
    /// </summary>
    private IEnumerator Send<TRequest, TResponse>(BackendCall<TResponse> call, string baseAddress, string path, TRequest body, string? apiKey)
        where TResponse : class
    {
        if (baseAddress.Length == 0)
        {
            _log.Error("Error While Sending: " + Settings.NotConfiguredReason);
            call.Fail(Settings.NotConfiguredReason);
            yield break;
        }
        var json = BackendApiClient.ToJson(body);
        if (call.LogBody)
        {
            _log.Info(json);
        }
        var headers = apiKey is { Length: > 0 } ? new Dictionary<string, string> { [BackendApiPaths.API_KEY_HEADER] = apiKey } : null;
        var request = Engine.Device.Web.Post(baseAddress + path, json, "application/json", headers, Settings.RequestTimeout);
        yield return request;

        string reason;
        if (request.Error is { } error)
        {
            // An error status often still carries the envelope, whose message says more than the status line.
            reason = BackendResponse.TryReadError(request.Text, out var code, out var message, out _, out _) && code != BackendErrorCodes.OK
                ? $"{error} (error {code}: {message})"
                : error;
            _log.Error("Error While Sending: " + reason);
            call.Fail(reason, 0, request.Text);
            yield break;
        }
        if (!BackendResponse.TryRead<TResponse>(request.Text, call.RequireData, out var response, out var errorCode, out reason))
        {
            _log.Error("Error While Sending: " + reason);
            call.Fail(reason, errorCode, request.Text);
            yield break;
        }
        if (call.LogReceived)
        {
            _log.Info("Received: " + BackendResponse.Redacted(request.Text));
        }
        call.Succeed(response!, errorCode, request.Text);
    }
}
