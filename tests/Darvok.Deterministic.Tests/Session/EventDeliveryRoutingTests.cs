/*
 * Checks which listeners of an `EventDispatcher` hear an event for each kind of delivery. One
 * handler is subscribed without a filter and one with `onlyVerified`; a single event is then
 * dispatched and the handlers' notes are compared with the expected list.
 */
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session;

public class EventDeliveryRoutingTests
{
    [Theory]
    [InlineData(EventDeliveryKind.Predicted, true, false)]
    [InlineData(EventDeliveryKind.Verified, true, true)]
    [InlineData(EventDeliveryKind.Confirmed, false, true)]
    [InlineData(EventDeliveryKind.Cancelled, true, false)]
    public void Each_kind_of_delivery_reaches_the_listeners_that_need_it(EventDeliveryKind kind, bool reachesAll, bool reachesVerifiedOnly)
    {
        var dispatcher = new EventDispatcher();
        var heard = new List<string>();
        // Both subscriptions have the same owner and event type, so the second must add to the
        // first, not replace it. For a verified delivery the list must read "all" then "verified",
        // the order of subscribing.
        dispatcher.Subscribe(this, (in ButtonDownEvent _, EventDelivery d) => heard.Add("all"));
        dispatcher.Subscribe(this, (in ButtonDownEvent _, EventDelivery d) => heard.Add("verified"), onlyVerified: true);
        var buffer = new EventBuffer();
        buffer.Add(4, new ButtonDownEvent { Slot = 1 });

        dispatcher.Dispatch(buffer[0], new EventDelivery(4, kind));

        var expected = new List<string>();
        if (reachesAll)
        {
            expected.Add("all");
        }
        if (reachesVerifiedOnly)
        {
            expected.Add("verified");
        }
        Assert.Equal(expected, heard);
        var delivery = new EventDelivery(4, kind);
        Assert.Equal(kind is EventDeliveryKind.Verified or EventDeliveryKind.Confirmed, delivery.IsVerified);
        Assert.Equal(kind == EventDeliveryKind.Cancelled, delivery.IsCancelled);
    }
}
