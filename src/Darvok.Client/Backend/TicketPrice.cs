using System.Globalization;
using Darvok.Backend.Contracts.Records;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Backend;

/// <summary>The outcome of the ticket check before a map's quick play.</summary>
public enum ETicketCheck
{
    Affordable,
    NotEnoughTickets,

    /// <summary>The map's fee is not a number: counted as not affordable, without the buy-ticket dialog.</summary>
    InvalidFee,
}

/// <summary>Entry fees arrive as text holding a number; this is the one place that reads them.</summary>
public static class TicketPrice
{
    private static readonly LogGroup _log = Log.For("Backend");

    /// <summary>The fee as a number; false for empty text or anything else that is not a plain number.</summary>
    public static bool TryParse(string? ticketBet, out decimal fee) =>
        decimal.TryParse(ticketBet?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out fee);

    /// <summary>Whether <paramref name="gameTicket"/> tickets pay for <paramref name="map"/>; an unreadable fee is logged and refused.</summary>
    public static ETicketCheck Check(MatchInfoTicket? map, int gameTicket)
    {
        if (map is null || !TryParse(map.ticket_bet, out var fee))
        {
            _log.Error($"The entry fee of map '{map?.map_name}' is not a number: '{map?.ticket_bet}'.");
            return ETicketCheck.InvalidFee;
        }
        return fee > gameTicket ? ETicketCheck.NotEnoughTickets : ETicketCheck.Affordable;
    }
}
