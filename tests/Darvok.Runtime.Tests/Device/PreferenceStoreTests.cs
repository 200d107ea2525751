/*
 * Checks that preferences survive on disk and that damaged files lose as little as possible. Tests
 * write through one store, or straight to the file, and read back through a new store on the same
 * path, so only what reached the disk counts. A file with unreadable content is kept beside the
 * store as ".corrupt" and reported in the log. The log's sinks are shared, so tests that add one
 * remove it in a finally block.
 */
using Darvok.Runtime.Device;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Device;

public class PreferenceStoreTests
{
    /// <summary>
    /// Makes a new folder on each call, so tests never share a file; call it once and keep the path
    /// for reopening.
    /// </summary>
    private static string NewPath() => Path.Combine(TempFolder.Create(), PreferenceStore.FILE_NAME);

    [Fact]
    public void Values_of_each_kind_survive_a_save_and_reload_and_kinds_do_not_mix()
    {
        var path = NewPath();
        var store = new PreferenceStore(path);
        store.SetInt("Options.v2.Quality", 2);
        // Compared exactly after the reload, so the float must be written with enough digits to
        // read back as the same value.
        store.SetFloat("Options.v2.MusicVolume", -12.345678f);
        store.SetString("Player", "{\"Name\":\"Ünïcode ✓\"}");
        store.SetString("Gone", "x");
        store.DeleteKey("Gone");
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        var reloaded = new PreferenceStore(path);
        Assert.Equal(2, reloaded.GetInt("Options.v2.Quality"));
        Assert.Equal(-12.345678f, reloaded.GetFloat("Options.v2.MusicVolume"));
        Assert.Equal("{\"Name\":\"Ünïcode ✓\"}", reloaded.GetString("Player"));
        Assert.False(reloaded.HasKey("Gone"));
        // Asking for a value as the wrong kind returns the caller's fallback; nothing is converted
        // and nothing throws.
        Assert.Equal(7, reloaded.GetInt("Player", 7));
        Assert.Equal("fallback", reloaded.GetString("Options.v2.Quality", "fallback"));
        Assert.Equal(
            [PreferenceKind.Int, PreferenceKind.Float, PreferenceKind.String, null],
            new[] { "Options.v2.Quality", "Options.v2.MusicVolume", "Player", "Gone" }.Select(reloaded.KindOf));
        // Clearing only reaches the file through the Save that follows, which a third store
        // confirms.
        reloaded.DeleteAll();
        reloaded.Save();
        Assert.Empty(new PreferenceStore(path).Keys);
    }

    [Fact]
    public void A_crash_during_save_leaves_the_previous_file_whole()
    {
        var path = NewPath();
        var store = new PreferenceStore(path);
        store.SetInt("Coins", 10);
        store.Save();

        // What a crash mid-write leaves: a half-written temporary file beside the intact store.
        File.WriteAllText(path + ".tmp", "{\"Coins\":{\"i\":99");

        // Opening reads the intact file and deletes the leftover, so the half-written 99 is never
        // seen.
        var reopened = new PreferenceStore(path);
        Assert.Equal(10, reopened.GetInt("Coins"));
        Assert.False(File.Exists(path + ".tmp"));
        // A later save must still work after the leftover was cleared away.
        reopened.SetInt("Coins", 11);
        reopened.Save();
        Assert.Equal(11, new PreferenceStore(path).GetInt("Coins"));
    }

    /// <summary>
    /// Covers broken JSON, an unknown kind, a root that is not an object, and a value that does not
    /// fit its kind. Where only one entry is bad it is also the only entry, so the store still ends
    /// up empty.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"Coins\":{\"x\":1}}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Coins\":{\"i\":\"ten\"}}")]
    public void A_file_that_does_not_parse_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        var path = NewPath();
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var store = new PreferenceStore(path);
            Assert.Empty(store.Keys);
            // The content is moved aside unchanged, which frees the original path for the save
            // below.
            Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
            Assert.False(File.Exists(path));
            Assert.Contains(sink.Entries, e => e.Severity == LogSeverity.Warning && e.Group == "Preferences" && e.Message.Contains(path + ".corrupt"));
            store.SetInt("Coins", 1);
            store.Save();
            Assert.Equal(1, new PreferenceStore(path).GetInt("Coins"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void An_entry_that_does_not_read_is_left_out_and_the_others_are_kept()
    {
        var path = NewPath();
        // "Coins" and "Volume" hold words where numbers belong; "Player" and "Level" around them
        // are good and must be kept.
        const string content = "{\"Player\":{\"s\":\"record\"},\"Coins\":{\"i\":\"ten\"},\"Volume\":{\"f\":\"loud\"},\"Level\":{\"i\":3}}";
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var store = new PreferenceStore(path);
            Assert.Equal(("record", 3), (store.GetString("Player"), store.GetInt("Level")));
            Assert.False(store.HasKey("Coins") || store.HasKey("Volume"));
            // The copy holds the whole original text, good entries included, so the dropped values
            // can still be recovered by hand.
            Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
            // One warning names both dropped keys, rather than one warning for each.
            Assert.Single(sink.Entries, e => e.Severity == LogSeverity.Warning && e.Message.Contains("'Coins', 'Volume'"));
            // Memory no longer matches the file once entries are dropped, so the store is dirty
            // straight after loading and Save writes the reduced set.
            Assert.True(store.IsDirty);
            store.Save();
            Assert.Equal("record", new PreferenceStore(path).GetString("Player"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
