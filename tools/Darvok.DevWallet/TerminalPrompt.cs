/*
 * Puts the wallet's approval questions to the person at the console. Both public methods only
 * build the text; AskAsync prints it and reads the reply while holding a semaphore, so
 * simultaneous requests cannot mix their questions or take each other's answers.
 */
using Darvok.Wallet.DevWallet;
using Darvok.Wallet.Protocol;

namespace Darvok.DevWallet;

/// <summary>Asks on the terminal; anything but "y" or "yes" is a no, and so is a closed input.</summary>
internal sealed class TerminalPrompt : IDevWalletPrompt
{
    private readonly SemaphoreSlim _oneQuestionAtATime = new(1, 1);

    public Task<bool> ApproveSessionAsync(ClientMeta? peer, int? chainId, CancellationToken cancellationToken) =>
        AskAsync($"{Describe(peer)} asks to connect on chain {chainId?.ToString() ?? "(any)"}. Approve? [y/N] ", cancellationToken);

    public Task<bool> ApproveSignatureAsync(ClientMeta? peer, string message, CancellationToken cancellationToken) =>
        AskAsync($"{Describe(peer)} asks you to sign:\n{message}\nSign? [y/N] ", cancellationToken);

    private static string Describe(ClientMeta? peer) =>
        peer is null ? "An unnamed app" : $"\"{peer.Name}\" ({peer.Url})";

    private async Task<bool> AskAsync(string question, CancellationToken cancellationToken)
    {
        // Stays outside the try: a cancelled wait has not taken the semaphore, so it must not
        // release it.
        await _oneQuestionAtATime.WaitAsync(cancellationToken);
        try
        {
            Console.Write(question);
            // ReadLine blocks, so it runs on a pool thread. The token can stop it from starting
            // but does not interrupt a read already under way.
            string? answer = await Task.Run(Console.ReadLine, cancellationToken);
            return answer?.Trim().ToLowerInvariant() is "y" or "yes";
        }
        finally
        {
            _oneQuestionAtATime.Release();
        }
    }
}
