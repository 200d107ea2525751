/*
 * Exercises the typed client against a port where nothing listens and against a real test back
 * end. The first case expects a result object that describes the failure; the second expects a
 * base address given without its final slash to work.
 */
using System.Net;
using System.Net.Sockets;
using Darvok.Backend.Contracts.Client;
using Darvok.Backend.Contracts.Requests;
using Darvok.Backend.Tests.Infrastructure;

namespace Darvok.Backend.Tests.Api;

/// <summary>The typed client reports failures as results, never as exceptions, so callers can log and go on.</summary>
public sealed class ClientFailureTests
{
    [Fact]
    public async Task Unreachable_server_is_an_unsuccessful_result_with_error_text()
    {
        // A port that was free a moment ago: nothing listens there any more.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Bounds the wait in case the connection attempt hangs instead of being refused.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var api = new BackendApiClient(http, new Uri($"http://127.0.0.1:{port}"));

        var result = await api.PreLoginAsync(new UserPreLoginRequest { transid = "t", device_id = "d" });

        Assert.False(result.IsSuccess);
        // No response arrived, so there is no status to report; null tells this apart from a
        // server that answered with an error.
        Assert.Null(result.StatusCode);
        Assert.NotEmpty(result.ErrorText);
        // A failed login must not leave a session token behind on the client.
        Assert.Null(api.SessionToken);
    }

    [Fact]
    public async Task Base_address_without_a_trailing_slash_still_reaches_base_plus_path()
    {
        await using var backend = await TestBackend.StartAsync(DatabaseKind.Sqlite);
        using var http = new HttpClient();
        var api = new BackendApiClient(http, new Uri(backend.BaseAddress.AbsoluteUri.TrimEnd('/')));

        var result = await api.PreLoginAsync(new UserPreLoginRequest { transid = "t", device_id = "d" });

        Assert.True(result.IsSuccess, result.ErrorText);
    }
}
