/*
 * Checks the text dump of a frame: which sections it prints, how flags remove or change them, and
 * that equal states give equal text. Most tests dump a freshly started match and compare its
 * header lines or look for fragments.
 */
using Darvok.Simulation.Model;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Checksum;

public class DumpTests
{
    /// <summary>
    /// The order matters, as the tests compare it with the order of the printed headers.
    /// </summary>
    private static readonly string[] Sections =
        ["# SimulationConfig", "# RuntimeConfig", "# SessionConfig", "# PLAYERS", "# GLOBALS", "# ENTITIES", "# DYNAMICDB", "# HEAP"];

    private static Frame Played()
    {
        var match = new MatchFixture();
        match.StartMatch();
        return match.Frame;
    }

    /// <summary>
    /// The frame's title line also starts with '#', so it comes first in the result. Trimming the
    /// carriage return makes the comparison work with either line ending.
    /// </summary>
    private static List<string> Headers(string dump) => dump.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith('#')).ToList();

    [Fact]
    public void Without_flags_every_section_is_printed_in_order()
    {
        var frame = Played();
        var dump = frame.DumpFrame(0);
        Assert.Equal(new[] { $"#### FRAME DUMP FOR {frame.Number} IsVerified=True ####" }.Concat(Sections), Headers(dump));
        Assert.Contains("  [0]", dump);
        Assert.Contains("Nickname: \"P1\"", dump);
        Assert.Contains("MyPlayer: {", dump);
        Assert.Contains("Dump: ", dump);
    }

    [Fact]
    public void The_leaving_out_flags_leave_only_the_header_globals_and_entities()
    {
        var frame = Played();
        // Adding the flags equals combining them with a bitwise or only while each is a separate
        // bit and is named once.
        int flags = Frame.DumpFlag_NoHeap + Frame.DumpFlag_NoSimulationConfig + Frame.DumpFlag_NoRuntimeConfig
            + Frame.DumpFlag_NoDeterministicSessionConfig + Frame.DumpFlag_NoRuntimePlayers + Frame.DumpFlag_NoDynamicDB;
        // This pins the numeric values, 123 in total, so renumbering a flag fails here.
        Assert.Equal(1 + 2 + 8 + 16 + 32 + 64, flags);
        Assert.Equal(new[] { $"#### FRAME DUMP FOR {frame.Number} IsVerified=True ####", "# GLOBALS", "# ENTITIES" }, Headers(frame.DumpFrame(flags)));
    }

    [Fact]
    public void Raw_values_and_the_readable_asset_table_change_their_sections()
    {
        var frame = Played();
        // Both lines show the same fixed-point value, as 6553 / 65536 is about 0.09999. Contains
        // matches only the start of each number.
        Assert.Contains("DeltaTime: 0.0999", frame.DumpFrame(0));
        Assert.Contains("DeltaTime: 6553", frame.DumpFrame(Frame.DumpFlag_PrintRawValues));
        var readable = frame.DumpFrame(Frame.DumpFlag_ReadableDynamicDB);
        Assert.Contains("  NextGuid: 1", readable);
        // The readable table takes the place of the raw "Dump: " line and is not printed in
        // addition to it.
        Assert.DoesNotContain("Dump: ", readable);
    }

    [Fact]
    public void Two_frames_with_the_same_state_dump_the_same_text()
    {
        var a = new ScriptedMatch(seed: 9);
        var b = new ScriptedMatch(seed: 9);
        for (int i = 0; i < 30; i++)
        {
            a.Step();
            b.Step();
        }
        // The whole text is compared, so nothing that varies between two equal frames, such as a
        // memory address, may be printed.
        Assert.Equal(a.Frame.DumpFrame(0), b.Frame.DumpFrame(0));
    }
}
