/*
 * Runs a small web server on a loopback port that answers each path with JSON chosen by the test.
 * A request is recorded first, then gets the oldest answer queued for its path with Answer, or the
 * default one if none waits. User and Envelope build bodies in the shape the defaults use, so a
 * test can change one value and keep the rest.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Darvok.Client.Tests.Support;

/// <summary>A back end whose answers the test writes, for answers the real one never gives; it records every request.</summary>
public sealed class ScriptedBackend : IAsyncDisposable
{
    public const string TOKEN = "scripted-session-token-0001";

    private readonly WebApplication _app;
    /// <summary>
    /// Answers wait per path, first in, first out. The collections are concurrent because the test
    /// adds to them while server threads take from them.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(int Status, string Body)>> _queued = new();

    private ScriptedBackend(WebApplication app)
    {
        _app = app;
    }

    /// <summary>
    /// Trimmed and closed again so that it ends in exactly one slash.
    /// </summary>
    public string Url => _app.Urls.First().TrimEnd('/') + "/";

    public ConcurrentQueue<(string Path, string Body, string? ApiKey)> Requests { get; } = new();

    public static async Task<ScriptedBackend> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var backend = new ScriptedBackend(app);
        // The handler needs the instance, so the backend is created first; it is registered before
        // the server starts taking requests.
        app.Run(backend.HandleAsync);
        await app.StartAsync();
        return backend;
    }

    /// <summary>The next request to <paramref name="path"/> gets this answer instead of the default one.</summary>
    public void Answer(string path, int status, string body) =>
        _queued.GetOrAdd(path, _ => new ConcurrentQueue<(int, string)>()).Enqueue((status, body));

    /// <summary>
    /// The path is compared exactly, without a leading slash, as in "api/user/login".
    /// </summary>
    public IEnumerable<string> Bodies(string path) => Requests.Where(r => r.Path == path).Select(r => r.Body);

    public static string User(int hp = 900) =>
        $$"""{"id":7,"uuid":"ddd","wallet_id":"0xabc","device_id":"d","nick_name":"","status":1,"user_type":0,"token_key":"{{TOKEN}}","game_ticket":100,"game_ticket_reserving":0,"session":"","darvok_ballance":0,"lstNft":[{"id":1,"nft_id":"n1","chain_id":1,"nft_name":"Robot","image_url":"","description":"","win_count":0,"b":0,"e":0,"eC":0,"hr":0,"hrC":0,"ha":0,"haC":0,"f":0,"fC":0,"bp":0,"bpC":0,"rarity":0,"stClass":0,"lv":1,"hp":{{hp}},"moveSpeed":480,"atkSpeed":555,"sta":10,"strength":609,"status":1}]}""";

    /// <summary>
    /// The data is inserted as raw JSON, so a string must bring its own quotes, as the pre_login
    /// answer does. Envelope("null", 5) gives code 5, the message "refused" and null data.
    /// </summary>
    public static string Envelope(string data, int code = 0) => $$"""{"error":{"code":{{code}},"message":"{{(code == 0 ? "" : "refused")}}"},"data":{{data}}}""";

    /// <summary>
    /// A path not listed gets code 0 and no data field at all.
    /// </summary>
    private static string DefaultAnswer(string path) => path switch
    {
        "api/user/pre_login" => Envelope("\"Sign this message\""),
        "api/user/login" or "api/user/get_profile" => Envelope(User()),
        "api/user/get_map_list" => Envelope("""[{"id":1,"status":1,"map_name":"Arena","map_image":"","description":"","max_player":8,"min_player":2,"usd_bet":"1","ticket_bet":"100"}]"""),
        "api/user/create_match" => Envelope("""{"id":3,"map_id":1,"match_code":"M-42","ticket_bet":"100","usd_bet":1}"""),
        _ => """{"error":{"code":0,"message":""}}""",
    };

    private async Task HandleAsync(HttpContext context)
    {
        // Drops the leading slash, so the path matches the keys used for queued and default
        // answers.
        var path = context.Request.Path.Value!.TrimStart('/');
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        // Recorded before the answer is written, so a test that has its response can already find
        // the request here.
        Requests.Enqueue((path, body, context.Request.Headers["x-api-key"].FirstOrDefault()));
        // A queued answer serves one request: after Answer(path, 500, body) the first call gets
        // 500 and the next one 200 with the default.
        var (status, answer) = _queued.TryGetValue(path, out var queue) && queue.TryDequeue(out var next) ? next : (200, DefaultAnswer(path));
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
