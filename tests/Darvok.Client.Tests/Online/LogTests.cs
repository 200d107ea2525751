/*
 * Checks which lines a Log keeps in Messages and how it prefixes them, with console output off so
 * that the saved list alone is judged.
 */
using Darvok.Client.Online;

namespace Darvok.Client.Tests.Online;

public sealed class LogTests
{
    [Fact]
    public void A_group_writes_up_to_its_severity_with_the_chosen_prefixes()
    {
        // The delegate supplies the frame number, so the prefix is always [42].
        var log = new Log(() => 42) { SaveMessages = true, OutputToConsole = false, EnableTimeStamp = false, EnableFrameCount = true };
        log.SetSeverity(ELogGroup.Network, ELogSeverity.Warning);

        log.Info(ELogGroup.Network, "hidden");
        log.Warning(ELogGroup.Network, "shown {0}", 1);
        log.Info(ELogGroup.Messages, "other group");
        log.EnableFrameCount = false;
        log.Error(ELogGroup.Network, "plain");

        Assert.Equal(["[42] shown 1", "[42] other group", "plain"], log.Messages);
    }

    [Fact]
    public void Nothing_is_kept_without_saving_and_a_time_stamp_leads_the_line()
    {
        // SaveMessages is left at its default here, which keeps nothing.
        var log = new Log { OutputToConsole = false };
        log.Info(ELogGroup.None, "not kept");
        Assert.Empty(log.Messages);

        log.SaveMessages = true;
        log.SetSeverity(ELogSeverity.Info);
        log.Info(ELogGroup.Party, "kept");
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d\d\d\] kept$", Assert.Single(log.Messages));

        // None silences even exceptions, so the one line from before stays the only one.
        log.SetSeverity(ELogSeverity.None);
        log.Exception(ELogGroup.Party, "off {0}", 1);
        Assert.Single(log.Messages);
    }
}
