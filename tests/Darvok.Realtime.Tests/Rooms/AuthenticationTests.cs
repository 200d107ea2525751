/*
 * Connects clients to a server whose authentication requests are answered by a fake message
 * handler. The handler knows a single token and returns the user it belongs to; the server
 * compares that user with the one the client claims. The tests cover the matching pair, mismatched
 * or unknown credentials, and a back end that cannot be reached, which has its own disconnect
 * cause.
 */
using System.Net;
using System.Text;
using Darvok.Realtime.Protocol;
using Darvok.Realtime.Tests.Infrastructure;

namespace Darvok.Realtime.Tests.Rooms;

/// <summary>With Authentication:Url set, a connect must carry a live session token of the claimed user.</summary>
public sealed class AuthenticationTests
{
    /// <summary>Stands in for the back end: one token, belonging to the user "uuid-alice".</summary>
    private sealed class FakeBackend(bool reachable = true) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!reachable)
            {
                // The same exception type HttpClient raises for a failed connection, so the server
                // meets an outage as it would in real use.
                throw new HttpRequestException("connection refused");
            }
            // A request without the header counts as an empty token and gets the 401 answer below.
            var token = request.Headers.TryGetValues("x-api-key", out var values) ? values.Single() : "";
            // The successful answer carries both a numeric id and a uuid; the claimed user id
            // "uuid-alice" has to agree with the uuid.
            var response = token == "alice-token"
                ? new HttpResponseMessage(HttpStatusCode.OK)
                {
                    Content = new StringContent("{\"error\":{\"code\":0,\"message\":\"\"},\"data\":{\"id\":7,\"uuid\":\"uuid-alice\",\"wallet_id\":\"0xabc\"}}", Encoding.UTF8, "application/json"),
                }
                : new HttpResponseMessage(HttpStatusCode.Unauthorized)
                {
                    Content = new StringContent("{\"error\":{\"code\":1001,\"message\":\"no\"}}", Encoding.UTF8, "application/json"),
                };
            return Task.FromResult(response);
        }
    }

    /// <summary>
    /// Setting the address turns the check on. The requests go to the handler, so nothing has to
    /// listen there.
    /// </summary>
    private static TestServer Server(bool reachable = true) =>
        new(s => s.Authentication.Url = "http://127.0.0.1:9/", authentication: new FakeBackend(reachable));

    [Fact]
    public void The_owner_of_the_token_is_let_in()
    {
        using var server = Server();
        // Connected already asserts that the master was reached; the log line checked below adds
        // that the authentication step took place.
        using var alice = new TestClient(server, "uuid-alice", token: "alice-token").Connected();

        Assert.Contains("OnCustomAuthenticationResponse", alice.Log);
    }

    /// <summary>
    /// The first row is a valid token used under another user's name, so accepting the token alone
    /// is not enough. The other two give the right name with an unknown token and with none.
    /// </summary>
    [Theory]
    [InlineData("uuid-mallory", "alice-token", DisconnectCause.AuthenticationFailed)]
    [InlineData("uuid-alice", "forged", DisconnectCause.AuthenticationFailed)]
    [InlineData("uuid-alice", "", DisconnectCause.AuthenticationFailed)]
    public void Anyone_else_is_refused(string userId, string token, DisconnectCause cause)
    {
        using var server = Server();
        using var client = new TestClient(server, userId, token: token);

        // Connect returns true because the refusal comes later from the server. Connected is not
        // used here, as it would fail the test on the very disconnect that is expected.
        Assert.True(client.Client.Connect(client.Settings));
        Pump.Until(() => client.Disconnected is not null, client);

        Assert.Equal(cause, client.Disconnected);
        Assert.Contains("OnCustomAuthenticationFailed", client.Log);
    }

    [Fact]
    public void An_unreachable_back_end_refuses_rather_than_lets_through()
    {
        using var server = Server(reachable: false);
        using var client = new TestClient(server, "uuid-alice", token: "alice-token");

        Assert.True(client.Client.Connect(client.Settings));
        Pump.Until(() => client.Disconnected is not null, client);

        // The token would be valid, so the outage alone causes the refusal, and its separate cause
        // lets a client tell it from wrong credentials.
        Assert.Equal(DisconnectCause.AuthenticationUnavailable, client.Disconnected);
    }
}
