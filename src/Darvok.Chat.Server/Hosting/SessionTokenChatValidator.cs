using Darvok.Chat.Server.Core;
using Darvok.Networking.Authentication;

namespace Darvok.Chat.Server.Hosting;

/// <summary>The back end's session check, the same one the realtime server uses, as the chat server's token check.</summary>
public sealed class SessionTokenChatValidator(SessionTokenVerifier verifier) : IChatTokenValidator
{
    public async Task<bool> ValidateAsync(string userId, string? token, CancellationToken cancellationToken) =>
        (await verifier.CheckAsync(userId, token, cancellationToken).ConfigureAwait(false)).IsAccepted;
}
