using Darvok.Client.Backend;
using Darvok.Runtime.Core;

namespace Darvok.Desktop;

/// <summary>
/// The signed-in player's tickets as the back end last reported them (the profile, else the sign-in), kept each frame
/// so that the run can print them after the scenes are gone: a test sees a match's fee and reward there.
/// </summary>
internal sealed class TicketWatch
{
    public TicketWatch(Engine engine) => engine.Hooks.Register(FramePoint.EndOfFrame, this, () =>
    {
        if (BackendClient.Instance is { LoginData.data: { } signedIn } backend)
        {
            Last = backend.CurrentProfile?.game_ticket ?? signedIn.game_ticket;
        }
    });

    public long? Last { get; private set; }
}
