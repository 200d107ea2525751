/*
 * Checks that the player record outlives a client run and that damaged storage costs as little of
 * it as possible. Tests that need old or broken data write the preference file into a fresh folder
 * first and only then build a ClientHarness on it, because start-up, run by the harness
 * constructor, reads the record. They then judge the result by Global.PlayerService and by the
 * messages the harness logged. A stepped frame stores a changed player, so a test that looks at
 * the disk or starts a second client steps first.
 */
using Darvok.Client.Content;
using Darvok.Client.Core;
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;
using Darvok.Runtime.Device;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Tests.Storage;

[Collection(ClientCollection.NAME)]
public class PlayerServiceTests
{
    /// <summary>
    /// Opens a folder's preference file through a store separate from the running client's, so a
    /// test can seed the file or see what really reached the disk.
    /// </summary>
    private static PreferenceStore StoreIn(string folder) => new(Path.Combine(folder, PreferenceStore.FILE_NAME));

    [Fact]
    public void A_first_start_makes_a_new_player_with_the_default_characters_and_stores_it_on_the_first_frame()
    {
        using var client = new ClientHarness();
        var player = Global.PlayerService.PlayerData;
        Assert.True(Guid.TryParse(player.UserID, out _));
        Assert.Equal("Fighter", player.Car);
        Assert.Equal("Rookie", JsonHelper.FromJson<NFTData>(player.NFT_ID).Single().name);
        Assert.Contains("Player data null", client.Messages(LogSeverity.Info));
        Assert.Contains("Found nft: Rookie 0", client.Messages(LogSeverity.Info));

        // The handler is added after start-up and before the step, so it catches the change raised
        // by the first frame; Assert.Same then asks for the very same object, not an equal one.
        PlayerData? changed = null;
        Global.PlayerService.PlayerDataChanged += p => changed = p;
        client.Step();
        Assert.Same(player, changed);
        Assert.False(player.IsDirty);
        var stored = StoreIn(client.DataFolder).GetString(PlayerService.PLAYER_KEY);
        // The text is compared as a whole, so field names and their order count. The character
        // list is JSON held inside a string field, so NFT_ID is serialized once more here to get
        // its quotes escaped.
        Assert.Equal($$"""{"_userID":"{{player.UserID}}","_nickname":"","_car":"Fighter","_nftId":{{System.Text.Json.JsonSerializer.Serialize(player.NFT_ID)}}}""", stored);
    }

    [Fact]
    public void The_stored_player_is_read_back_on_the_next_start()
    {
        var folder = ClientHarness.NewDataFolder();
        string id;
        using (var first = new ClientHarness(folder))
        {
            id = Global.PlayerService.PlayerData.UserID;
            Global.PlayerService.PlayerData.Nickname = "Ada";
            // Runs a frame before the first client is disposed, so that the nickname is stored
            // when the second client opens the same folder.
            first.Step();
        }
        using var second = new ClientHarness(folder);
        Assert.Equal(id, Global.PlayerService.PlayerData.UserID);
        Assert.Equal("Ada", Global.PlayerService.PlayerData.Nickname);
        Assert.DoesNotContain("Player data null", second.Messages(LogSeverity.Info));
    }

    /// <summary>
    /// Three kinds of damage: a record cut off inside its nested character list, text that is no
    /// JSON, and valid JSON of the wrong shape, an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"_userID\":\"u1\",\"_nickname\":\"Ada\",\"_car\":\"Hunter\",\"_nftId\":\"{\\\"Items\\\":[{\\\"id\\\":\\\"7\\\",\\\"na")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_player_record_starts_a_new_player_with_one_warning(string stored)
    {
        var folder = ClientHarness.NewDataFolder();
        var store = StoreIn(folder);
        store.SetString(PlayerService.PLAYER_KEY, stored);
        store.Save();
        using var client = new ClientHarness(folder);
        Assert.Single(client.Messages(LogSeverity.Warning), m => m.Contains("'Player'"));
        Assert.Equal("Fighter", Global.PlayerService.PlayerData.Car);
    }

    [Fact]
    public void A_truncated_character_list_is_replaced_by_the_default_list_and_the_rest_of_the_record_is_kept()
    {
        var folder = ClientHarness.NewDataFolder();
        var store = StoreIn(folder);
        // Only the inner list is cut off. ToJson wraps it as a string, so the outer record still
        // parses and its other three fields can be kept, unlike the first corrupt record above,
        // where the outer object is cut too.
        store.SetString(PlayerService.PLAYER_KEY, new PlayerData("u1", "Ada", "Hunter", "{\"Items\":[{\"id\":\"7\",\"na").ToJson());
        store.Save();
        using var client = new ClientHarness(folder);
        var player = Global.PlayerService.PlayerData;
        Assert.Equal(("u1", "Ada", "Hunter"), (player.UserID, player.Nickname, player.Car));
        Assert.Equal(DefaultCharacters.Json(), player.NFT_ID);
        Assert.Single(client.Messages(LogSeverity.Warning), m => m.Contains("_nftId"));
    }

    [Fact]
    public void A_whole_preference_file_that_does_not_parse_starts_empty_without_throwing()
    {
        var folder = ClientHarness.NewDataFolder();
        // The text breaks off inside the first entry, so nothing can be taken from the file: the
        // volume comes out as -12 and not as the partly written -3.
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FILE_NAME), "{\"Options.v2.MusicVolume\":{\"f\":\"-3");
        using var client = new ClientHarness(folder);
        client.Step(2);
        Assert.Equal(-12f, Global.RuntimeSettings.MusicVolume);
        Assert.NotNull(Global.PlayerService.PlayerData);
    }

    [Fact]
    public void A_malformed_option_entry_costs_only_that_option_and_the_player_record_is_kept()
    {
        var folder = ClientHarness.NewDataFolder();
        var record = new PlayerData("u9", "Ada", "Hunter", DefaultCharacters.Json()).ToJson();
        // Numbers are kept as text under "f" and strings under "s". The effects volume holds an
        // array where text belongs, so it alone falls back, to -6, while the music volume of -30
        // and the player beside it are read.
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FILE_NAME),
            $$$"""{"Options.v2.MusicVolume":{"f":"-30"},"Options.v2.EffectsVolume":{"f":["x"]},"Player":{"s":{{{System.Text.Json.JsonSerializer.Serialize(record)}}}}}""");
        using var client = new ClientHarness(folder);
        Assert.Equal("u9", Global.PlayerService.PlayerData.UserID);
        Assert.Equal(-30f, Global.RuntimeSettings.MusicVolume);
        Assert.Equal(-6f, Global.RuntimeSettings.EffectsVolume);
        Assert.Single(client.Messages(LogSeverity.Warning), m => m.Contains("'Options.v2.EffectsVolume'"));
    }

    [Fact]
    public void Character_records_are_written_field_by_field_in_order_inside_the_items_wrapper()
    {
        // Five fields are set; the expected text shows that unset numbers are written as 0 and not
        // left out.
        var json = JsonHelper.ToJson(new[] { new NFTData { walletId = "w", id = "3", name = "Bolt", lv = 2, str = 9 } });
        Assert.StartsWith("{\"Items\":[{\"walletId\":\"w\",\"id\":\"3\",\"name\":\"Bolt\",\"b\":0,\"e\":0,\"eC\":0,", json);
        Assert.EndsWith("\"lv\":2,\"hp\":0,\"moveSpd\":0,\"atkSpd\":0,\"sta\":0,\"str\":9}]}", json);
        Assert.Equal("Bolt", JsonHelper.FromJson<NFTData>(json)[0].name);
        Assert.Contains("\n", JsonHelper.ToJson(new[] { new NFTData() }, prettyPrint: true));
    }
}
