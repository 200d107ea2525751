using System.Diagnostics;
using Darvok.Client.Backend;
using Darvok.Client.UI.SignIn;
using Darvok.Wallet.DevWallet;

namespace Darvok.Client.Tests.Support;

/// <summary>A headless client on the sign-in scene, configured for the given services, stepped against wall-clock time.</summary>
internal sealed class SignInClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public SignInClient(BackendClientSettings settings, string? dataFolder = null)
    {
        BackendClient.SettingsFactory = () => settings;
        Harness = new ClientHarness(dataFolder);
        StepUntil(() => BackendClient.Instance is not null && View is { IsOpen: true });
    }

    public ClientHarness Harness { get; }

    public BackendClient Backend => BackendClient.Instance!;

    public UISignInView? View => Harness.Engine.FindObjectOfType<UISignInView>(includeInactive: true);

    public Darvok.Client.Core.Menu? MenuRoot => Harness.Engine.Scenes.ActiveScene.FindObjectOfType<Darvok.Client.Core.Menu>();

    public string SceneName => Harness.Engine.Scenes.ActiveScene.Name;

    /// <summary>Frames run with a short real pause, so that network work on other threads gets the time it needs.</summary>
    public void StepUntil(Func<bool> done, TimeSpan? within = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = within ?? Patience;
        while (!done() && clock.Elapsed < limit)
        {
            Harness.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), $"The condition did not hold within {limit.TotalSeconds} s; sign-in state {BackendClient.Instance?.State}: {BackendClient.Instance?.FailureReason}");
    }

    /// <summary>Waits for the pairing link and lets the development wallet pair from it, as a player scanning the code.</summary>
    public DevWalletSession PairWith(DevWallet wallet)
    {
        StepUntil(() => Backend.PairingUri is not null && Backend.IsPairing);
        var pairing = wallet.PairAsync(Backend.PairingUri!);
        StepUntil(() => pairing.IsCompleted);
        return pairing.Result;
    }

    public void Dispose()
    {
        Harness.Dispose();
        BackendClient.SettingsFactory = BackendClientSettings.FromEnvironment;
    }
}
