/*
 * Exercises the session token check without any live back end. The cases cover default settings,
 * addresses the constructor must reject, and a back end whose HTTP call fails through a substitute
 * message handler.
 */
using System.Net;
using Darvok.Networking.Authentication;

namespace Darvok.Networking.Tests;

/// <summary>The token check off, misconfigured, and with the back end down; the back end's own tests cover a live one.</summary>
public sealed class SessionTokenVerifierTests
{
    [Fact]
    public async Task Off_by_default_and_then_lets_everyone_through()
    {
        using var verifier = new SessionTokenVerifier(new AuthenticationSettings());

        Assert.False(verifier.IsEnabled);
        Assert.True((await verifier.CheckAsync("anyone", null)).IsAccepted);
    }

    /// <summary>
    /// The three cases are plain http to a remote host, a non-http scheme even on loopback, and
    /// text that is no URL. Refusal comes from the constructor, before a token could be sent. Plain
    /// http to loopback is accepted, as the next test relies on.
    /// </summary>
    [Theory]
    [InlineData("http://backend.example.com/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not a url")]
    public void Refuses_an_address_that_would_expose_tokens(string url)
    {
        Assert.Throws<ArgumentException>(() => new SessionTokenVerifier(new AuthenticationSettings { Url = url }));
    }

    [Fact]
    public async Task A_back_end_that_cannot_be_reached_refuses_the_connect()
    {
        using var verifier = new SessionTokenVerifier(
            new AuthenticationSettings { Url = "http://127.0.0.1:1/" }, handler: new FailingHandler());

        var result = await verifier.CheckAsync("alice", "some-token");

        Assert.Equal(SessionCheckStatus.Unavailable, result.Status);
        // The message must not repeat the token, since such text can end up in logs or with the
        // client.
        Assert.DoesNotContain("some-token", result.Message, StringComparison.Ordinal);
    }

    private sealed class FailingHandler : HttpMessageHandler
    {
        /// <summary>
        /// Throws in place of sending, so the outcome does not depend on what listens on the port.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException("connection refused", null, HttpStatusCode.ServiceUnavailable);
    }
}
