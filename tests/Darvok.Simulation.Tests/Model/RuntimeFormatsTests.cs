/*
 * Guards the binary form of the player and config messages. Some tests write an object and read it
 * back; others check the bit layout by length and position, which a round trip alone would miss if
 * writer and reader changed together. The last one feeds in damaged data and expects the stream's
 * own exception.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Tests.Model;

public class RuntimeFormatsTests
{
    /// <summary>
    /// Apart from e and sta, both 2, the stats all differ, so a mix-up between two fields shows in
    /// the comparison. A new object is built on each call.
    /// </summary>
    private static RuntimePlayer Sample() => new()
    {
        UserID = "user-7",
        PlayerType = EPlayerType.Player,
        Nickname = "Rusty",
        walletId = "0xabc",
        id = "nft-1",
        name = "Bolt",
        b = 1, e = 2, eC = 3, hr = 4, hrC = 5, ha = 6, haC = 7, f = 8, fC = 9, bp = 10, bpC = 11,
        rarity = 12, stClass = 13, lv = 14, hp = 150, moveSpd = 40, atkSpd = 30, sta = 2, str = 70,
        CarPrototype = new EntityPrototypeRef(new AssetGuid(1234)),
    };

    [Fact]
    public void A_player_survives_its_stream_form_field_by_field()
    {
        var read = RuntimePlayer.FromByteArray(RuntimePlayer.ToByteArray(Sample()));
        Assert.Equivalent(Sample(), read);
    }

    [Fact]
    public void The_player_stream_has_the_documented_layout()
    {
        var bytes = RuntimePlayer.ToByteArray(new RuntimePlayer { hp = -5, PlayerType = EPlayerType.AI });
        // four absent strings, nineteen 32-bit stats, an absent nickname, 64-bit template, 8-bit type
        Assert.Equal((4 + 19 * 32 + 1 + 64 + 8 + 7) / 8, bytes.Length);

        var stream = new BitStream(bytes) { Writing = false };
        for (int i = 0; i < 4; i++)
        {
            // A set bit marks an absent string, and no characters follow it.
            Assert.True(stream.ReadBool());
        }
        for (int i = 0; i < 14; i++)
        {
            Assert.Equal(0, stream.ReadInt());
        }
        // The 14 stats before hp were left at zero, so -5 here fixes hp as the fifteenth and shows
        // that the sign survives.
        Assert.Equal(-5, stream.ReadInt());
        // Skips the four stats after hp to reach the nickname's flag.
        stream.Position += 4 * 32;
        Assert.True(stream.ReadBool());
        Assert.Equal(0UL, stream.ReadULong());
        Assert.Equal((byte)EPlayerType.AI, stream.ReadByte());
    }

    [Fact]
    public void An_absent_nickname_stays_absent_and_an_empty_one_stays_empty()
    {
        // Null and empty must remain two different values in the stream.
        Assert.Null(RuntimePlayer.FromByteArray(RuntimePlayer.ToByteArray(new RuntimePlayer { Nickname = null })).Nickname);
        Assert.Equal("", RuntimePlayer.FromByteArray(RuntimePlayer.ToByteArray(new RuntimePlayer { Nickname = "" })).Nickname);
    }

    [Fact]
    public void A_config_without_ai_players_writes_a_count_of_zero_and_reads_back_an_empty_array()
    {
        var config = new RuntimeConfig
        {
            Seed = -9,
            Map = new AssetGuid(77),
            PlayerCount = 8,
            AIPlayerCount = 1,
            FillInAIOnStart = true,
            WaitingTime = Fixed64.FromInt(10),
            StartTime = Fixed64.Parse("3.5"),
            GameConfigData = new AssetGuid(12),
        };
        var bytes = RuntimeConfig.ToByteArray(config);
        // These add up to 401 bits, or 51 bytes; the final 32 are the AI player count.
        Assert.Equal((32 + 64 + 64 + 8 + 8 + 1 + 64 + 64 + 64 + 32 + 7) / 8, bytes.Length);

        var read = RuntimeConfig.FromByteArray(bytes);
        // AIPlayers was left unset, yet it comes back as an empty array: the form does not keep
        // null apart from empty.
        Assert.NotNull(read.AIPlayers);
        Assert.Empty(read.AIPlayers);
        Assert.Equal(config.Seed, read.Seed);
        Assert.Equal(config.Map, read.Map);
        Assert.Equal(config.StartTime, read.StartTime);
        Assert.True(read.FillInAIOnStart);
        Assert.Equal(config.GameConfigData, read.GameConfigData);
    }

    [Fact]
    public void Ai_players_travel_inside_the_config()
    {
        var config = new RuntimeConfig { AIPlayers = new[] { Sample(), new RuntimePlayer { Nickname = "Bot" } } };
        var read = RuntimeConfig.FromByteArray(RuntimeConfig.ToByteArray(config));
        Assert.Equal(2, read.AIPlayers!.Length);
        Assert.Equal("Rusty", read.AIPlayers[0].Nickname);
        Assert.Equal(70, read.AIPlayers[0].str);
        Assert.Equal("Bot", read.AIPlayers[1].Nickname);
    }

    [Fact]
    public void Malformed_messages_fail_with_a_stream_error()
    {
        var bytes = RuntimePlayer.ToByteArray(Sample());
        // Half of the message ends before all fields are read.
        Assert.Throws<BitStreamException>(() => RuntimePlayer.FromByteArray(bytes[..(bytes.Length / 2)]));

        var stream = new BitStream { Writing = true };
        new RuntimeConfig().Serialize(stream);
        var config = stream.ToArray();
        // Replace the AI count (the last 32 bits written) with a huge one.
        var hostile = new BitStream { Writing = true };
        var original = new BitStream(config) { Writing = false };
        // Copies the first 369 of the 401 bits unchanged, so only the count is wrong. The number
        // must follow the config's layout if a field is added.
        for (int bit = 0; bit < 401 - 32; bit++)
        {
            hostile.WriteBool(original.ReadBool());
        }
        // No player data follows this count, so reading must end in a stream error.
        hostile.WriteInt(int.MaxValue);
        Assert.Throws<BitStreamException>(() => RuntimeConfig.FromByteArray(hostile.ToArray()));
    }
}
