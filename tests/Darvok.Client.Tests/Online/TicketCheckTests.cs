/*
 * Checks what `CanPayFor` decides from the sign-in state, the fee as text and the ticket balance,
 * with a fake back end supplying all three and the outcome read from the return value, the
 * `NotEnoughTickets` event and the saved log.
 */
using Darvok.Client.Online;
using Darvok.Client.Tests.Online.Support;

namespace Darvok.Client.Tests.Online;

public sealed class TicketCheckTests
{
    /// <summary>
    /// A fee of "0.5" against 0 tickets must raise the dialog, so the fraction may not be cut down
    /// to 0. The signed-out row could afford its fee, yet stays silent.
    /// </summary>
    [Theory]
    [InlineData(true, "5", 5, true, false, false)]
    [InlineData(true, "6", 5, false, true, false)]
    [InlineData(true, "0.5", 0, false, true, false)]
    [InlineData(true, "five", 5, false, false, true)]
    [InlineData(true, null, 5, false, false, true)]
    [InlineData(false, "1", 5, false, false, false)]
    public void A_map_quick_play_goes_ahead_only_when_the_fee_is_paid_for(bool signedIn, string? fee, long tickets, bool proceeds, bool dialog, bool error)
    {
        var hub = new Services(new NetworkConfiguration());
        hub.Initialize();
        hub.Log.OutputToConsole = false;
        hub.Log.SaveMessages = true;
        var backend = new FakeBackend { CanPlayRanked = signedIn, TicketFee = fee, GameTickets = tickets };
        var matchmaking = new GameMatchmaking { Hub = hub, Backend = backend };
        var dialogs = 0;
        matchmaking.NotEnoughTickets += () => dialogs++;

        Assert.Equal(proceeds, matchmaking.CanPayFor(0));
        Assert.Equal(dialog ? 1 : 0, dialogs);
        Assert.Equal(error, hub.Log.Messages.Any(line => line.Contains("The ticket fee of map 0 is not a number", StringComparison.Ordinal)));
        hub.Deinitialize();
    }
}
