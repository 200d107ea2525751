/*
 * Checks how a match's fee text and a ticket count become a verdict, and that an answer is
 * stripped of its session token before logging. Both tests call static methods directly, without a
 * running client.
 */
using Darvok.Backend.Contracts.Records;
using Darvok.Client.Backend;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Tests.Backend;

[Collection(Support.ClientCollection.NAME)]
public sealed class TicketPriceTests
{
    /// <summary>
    /// Having exactly the fee is enough. Surrounding spaces are accepted and fractions count, so 99
    /// tickets fall short of 99.5. A decimal comma is refused rather than read as 15, and NaN is
    /// refused although it parses as a float.
    /// </summary>
    [Theory]
    [InlineData("100", 100, ETicketCheck.Affordable)]
    [InlineData("100", 99, ETicketCheck.NotEnoughTickets)]
    [InlineData(" 99.5 ", 99, ETicketCheck.NotEnoughTickets)]
    [InlineData("0", 0, ETicketCheck.Affordable)]
    [InlineData("ten", 1000, ETicketCheck.InvalidFee)]
    [InlineData("", 1000, ETicketCheck.InvalidFee)]
    [InlineData("1,5", 1000, ETicketCheck.InvalidFee)]
    [InlineData("NaN", 1000, ETicketCheck.InvalidFee)]
    public void The_fee_is_read_as_a_number_and_one_that_is_not_counts_as_not_affordable(string fee, int tickets, ETicketCheck expected)
    {
        var logged = new MemoryLogSink();
        Log.AddSink(logged);
        try
        {
            Assert.Equal(expected, TicketPrice.Check(new MatchInfoTicket { map_name = "Arena", ticket_bet = fee }, tickets));
            Assert.Equal(expected == ETicketCheck.InvalidFee, logged.Entries.Any(e => e.Severity == LogSeverity.Error && e.Message.Contains("Arena", StringComparison.Ordinal)));
        }
        finally
        {
            // Log is static, so a sink left behind would go on collecting from later tests.
            Log.RemoveSink(logged);
        }
        Assert.Equal(ETicketCheck.InvalidFee, TicketPrice.Check(null, 1000));
    }

    [Fact]
    public void A_logged_answer_hides_the_session_token()
    {
        var text = """{"error":{"code":0,"message":""},"data":{"id":1,"token_key":"secret-token"}}""";
        var redacted = BackendResponse.Redacted(text);
        Assert.DoesNotContain("secret-token", redacted);
        Assert.Contains("\"id\":1", redacted);
        // The token must go even when the JSON is cut off before its closing brace.
        Assert.DoesNotContain("secret-token", BackendResponse.Redacted("{\"token_key\":\"secret-token\""));
        Assert.Equal("""{"data":"x"}""", BackendResponse.Redacted("""{"data":"x"}"""));
    }
}
