/*
 * Writes a frame as text in a fixed order of sections, so that dumps of the same tick can be
 * compared line by line. DumpFrame fills one StringBuilder, passing it to AppendGlobals,
 * EntityPrinter and AppendHex for the longer parts. One ObjectPrinter is shared by the sections,
 * so values are formatted alike throughout. Globals and entities are always written, while the
 * other sections can be switched off by flags.
 */
using System.Text;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Checksum;

namespace Darvok.Simulation.Model;

// The diagnostic dump of a frame, for comparing a drifted tick between peers.
public sealed partial class Frame
{
#pragma warning disable IDE1006 // the dump flags' established names
    /// <summary>
    /// The flags are separate bits to be combined: 33 leaves out the heap and the players, and 0
    /// prints all sections in their default form.
    /// </summary>
    public const int DumpFlag_NoHeap = 1;
    public const int DumpFlag_NoSimulationConfig = 2;
    public const int DumpFlag_NoRuntimeConfig = 8;
    public const int DumpFlag_NoDeterministicSessionConfig = 16;
    public const int DumpFlag_NoRuntimePlayers = 32;
    public const int DumpFlag_NoDynamicDB = 64;
    /// <summary>
    /// Has an effect only while DumpFlag_NoDynamicDB is not set.
    /// </summary>
    public const int DumpFlag_ReadableDynamicDB = 128;
    /// <summary>
    /// Goes to the shared printer, so it reaches values in several sections. Numbers written
    /// straight into the text, such as UpdateRate, do not depend on it.
    /// </summary>
    public const int DumpFlag_PrintRawValues = 256;
#pragma warning restore IDE1006

    private const string INDENT = "  ";
    private const int HEX_BYTES_PER_LINE = 32;

    /// <summary>The frame as readable text; each flag leaves out or changes one section.</summary>
    public string DumpFrame(int dumpFlags)
    {
        bool Has(int flag) => (dumpFlags & flag) != 0;
        var printer = new ObjectPrinter(Has(DumpFlag_PrintRawValues));
        var text = new StringBuilder();
        text.AppendLine($"#### FRAME DUMP FOR {Number} IsVerified={IsVerified} ####");

        if (!Has(DumpFlag_NoSimulationConfig))
        {
            Section(text, "# SimulationConfig");
            printer.AppendMembers(text, FindAsset(RuntimeConfig.SimulationConfig), "");
        }
        if (!Has(DumpFlag_NoRuntimeConfig))
        {
            Section(text, "# RuntimeConfig");
            printer.AppendMembers(text, RuntimeConfig, "");
        }
        if (!Has(DumpFlag_NoDeterministicSessionConfig))
        {
            Section(text, "# SessionConfig");
            text.AppendLine($"UpdateRate: {UpdateRate}");
            text.AppendLine($"PlayerCount: {PlayerCount}");
            // Goes through the printer, unlike the two lines above, so that the raw-value flag
            // applies to it.
            text.AppendLine($"DeltaTime: {printer.Print(Simulation.DeltaTime)}");
        }
        if (!Has(DumpFlag_NoRuntimePlayers))
        {
            Section(text, "# PLAYERS");
            foreach (var (slot, record) in PlayerDataMap)
            {
                text.Append(INDENT).AppendLine($"[{slot}]");
                text.Append(INDENT + INDENT).AppendLine($"ActorId: {record.ActorId}");
                // The stored bytes appear beside the decoded player, so a difference in the bytes
                // shows even where the decoded members print the same.
                text.Append(INDENT + INDENT).AppendLine($"Data: {Convert.ToHexString(record.Data)}");
                text.Append(INDENT + INDENT).AppendLine("Player:");
                // Prefers the typed player, and falls back to the record's decoded object when the
                // record is of another type or its Player is null.
                printer.AppendMembers(text, (record as RuntimePlayerData)?.Player ?? record.Decoded, INDENT + INDENT + INDENT);
            }
        }

        Section(text, "# GLOBALS");
        AppendGlobals(text, printer);
        Section(text, "# ENTITIES");
        EntityPrinter.Append(text, this, printer, INDENT);

        if (!Has(DumpFlag_NoDynamicDB))
        {
            Section(text, "# DYNAMICDB");
            if (Has(DumpFlag_ReadableDynamicDB))
            {
                text.Append(INDENT).AppendLine($"NextGuid: {DynamicAssets.NextGuid}");
                foreach (var asset in DynamicAssets.Assets)
                {
                    text.Append(INDENT).AppendLine($"{asset?.GetType().FullName}:");
                    printer.AppendMembers(text, asset, INDENT + INDENT);
                }
            }
            else
            {
                text.Append(INDENT).AppendLine("Dump: ");
                // Shows the table only, not the assets' contents. It has 12 header bytes and 8 per
                // asset, so an empty database prints a single line of 24 digits.
                AppendHex(text, DynamicAssetSnapshot.WriteTable(DynamicAssets), INDENT + INDENT);
            }
        }
        if (!Has(DumpFlag_NoHeap))
        {
            Section(text, "# HEAP");
            // Only the totals are printed, so heaps that differ in content but not in usage look
            // the same here.
            text.AppendLine($"UsedBytes: {Heap.UsedBytes}");
            text.AppendLine($"AllocatedBlocks: {Heap.AllocatedBlocks}");
        }
        return text.ToString();
    }

    private static void Section(StringBuilder text, string header) => text.AppendLine().AppendLine(header);

    private void AppendGlobals(StringBuilder text, ObjectPrinter printer)
    {
        // A reference to the frame's own globals, not a copy: a write through it would change the
        // frame being dumped.
        ref var engine = ref Engine;
        text.AppendLine($"Map: {engine.Map}");
        // Masks are padded to a fixed number of digits, so that the same bit stands in the same
        // column in every dump.
        text.AppendLine($"PlayerLastConnectionState: 0x{_globals.PlayerLastConnectionState:x8}");
        text.AppendLine($"DeltaTime: {printer.Print(engine.DeltaTime)}");
        text.AppendLine($"NavMeshRegions: 0x{_globals.NavMeshRegions:x16}");
        text.AppendLine("input:");
        // Covers all input slots, not just those of PlayerCount, so the number of lines is the
        // same for every frame.
        for (int i = 0; i < Input.MAX_COUNT; i++)
        {
            var input = _globals.input[i];
            text.Append(INDENT).AppendLine(
                $"[{i}] EncodedAimDirection: {input.EncodedAimDirection}, EncodedDirection: {input.EncodedDirection}, Flags: {input.Flags}, Attack: {input.Attack} at {input.Attack.LastUpdateTick}");
        }
        text.AppendLine($"RngSession: {engine.Rng}");
        text.AppendLine($"FrameMetaData: Number: {Number}");
        // The highest word comes first, so the four read as one long number with the lowest bit of
        // Bits0 at the right end.
        text.AppendLine($"Systems: 0x{engine.Systems.Bits3:x16}{engine.Systems.Bits2:x16}{engine.Systems.Bits1:x16}{engine.Systems.Bits0:x16}");
        text.AppendLine($"PhysicsSettings: TriggerOverlaps: {TriggerOverlapState3D.Count(this)}");
    }

    private static void AppendHex(StringBuilder text, byte[] bytes, string indent)
    {
        for (int i = 0; i < bytes.Length; i += HEX_BYTES_PER_LINE)
        {
            // The last line may be shorter: 36 bytes give one line of 32 and one of 4. An empty
            // array writes nothing.
            int length = Math.Min(HEX_BYTES_PER_LINE, bytes.Length - i);
            text.Append(indent).AppendLine(Convert.ToHexString(bytes, i, length));
        }
    }
}
