/*
 * Checks how options combine authored defaults, pending edits and values stored on disk. Each test
 * loads an Options object over a PreferenceStore in its own folder; Reopen puts a new store on the
 * same file to stand for a restart, and Load then reads it into a new Options object. Log messages
 * are collected in memory, so tests can check that bad input is reported. Reopen has to come
 * before Load, because Options reaches the store through PersistentStorage and not through a
 * parameter.
 */
using Darvok.Client.Storage;
using Darvok.Client.Tests.Support;
using Darvok.Runtime.Device;
using Darvok.Runtime.Logging;

namespace Darvok.Client.Tests.Storage;

[Collection(ClientCollection.NAME)]
public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// Goes in front of each key in the store, while calls on Options use the bare key.
    /// </summary>
    private const string PREFIX = "Options.v2.";
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so the tests do not share a folder
    /// or a log.
    /// </summary>
    private readonly string _folder = ClientHarness.NewDataFolder();
    private readonly MemoryLogSink _log = new();
    private PreferenceStore _store;

    public OptionsTests()
    {
        // Added before the store is opened, so messages from opening it are collected too.
        Log.AddSink(_log);
        _store = Reopen();
    }

    /// <summary>
    /// The log is static and would otherwise keep the sink of every finished test.
    /// </summary>
    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// Ranged takes the default, then the lowest and highest value allowed: the volume starts at
    /// -12 and may go from -80 to 0. A new object is built on each call, so tests cannot change
    /// each other's defaults.
    /// </summary>
    private static OptionsData Defaults() => new(
    [
        OptionsValue.Ranged("MusicVolume", -12f, -80f, 0f),
        new OptionsValue("Windowed", true),
        OptionsValue.Ranged("Resolution", 0, 0, 8),
        new OptionsValue("Name", "pilot"),
    ]);

    /// <summary>
    /// Reads the default from a separate set without touching the store, so the expected value does
    /// not depend on the loading under test.
    /// </summary>
    private static OptionsValue DefaultOf(string key)
    {
        var defaults = Defaults();
        defaults.Initialize();
        defaults.TryGet(key, out var value);
        return value;
    }

    private PreferenceStore Reopen()
    {
        var store = new PreferenceStore(Path.Combine(_folder, PreferenceStore.FILE_NAME));
        PersistentStorage.Bind(store);
        // Replaced together with the binding, so checks through _store look at the store that
        // Options uses.
        _store = store;
        return store;
    }

    private Options Load()
    {
        var options = new Options();
        options.Initialize(Defaults(), enablePersistency: true, PREFIX);
        return options;
    }

    /// <summary>
    /// Evaluated anew at each use, so it includes what was logged since the last check.
    /// </summary>
    private IEnumerable<string> Warnings => _log.Entries.Where(e => e.Severity == LogSeverity.Warning).Select(e => e.Message);

    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Message);

    [Fact]
    public void Defaults_hold_until_an_edit_is_saved_and_a_discarded_edit_leaves_no_trace()
    {
        var options = Load();
        Assert.Equal(-12f, options.GetFloat("MusicVolume"));
        Assert.True(options.GetBool("Windowed"));
        Assert.Equal("pilot", options.GetString("Name"));

        var discarded = 0;
        options.ChangesDiscarded += () => discarded++;
        options.Set("MusicVolume", -30f);
        Assert.True(options.IsDirty("MusicVolume"));
        // A pending edit is already what readers get, before it is saved.
        Assert.Equal(-30f, options.GetFloat("MusicVolume"));
        options.DiscardChanges();
        Assert.Equal(1, discarded);
        Assert.Equal(-12f, options.GetFloat("MusicVolume"));
        Assert.False(options.HasUnsavedChanges);
        // Neither the edit nor discarding it wrote to the store.
        Assert.Empty(_store.Keys);
    }

    [Fact]
    public void Saved_edits_are_stored_under_the_prefix_and_read_back_after_a_restart()
    {
        var options = Load();
        var saved = 0;
        options.ChangesSaved += () => saved++;
        options.Set("MusicVolume", -30f);
        options.Set("Windowed", false);
        // Saving with the last edit also commits the two before it, hence one event for three
        // changes.
        options.Set("Name", "ace", saveImmediately: true);
        Assert.Equal(1, saved);
        Assert.Equal(-30f, _store.GetFloat(PREFIX + "MusicVolume"));
        // A bool is stored as an integer, 0 for false.
        Assert.Equal(0, _store.GetInt(PREFIX + "Windowed"));

        Reopen();
        var again = Load();
        Assert.Equal(-30f, again.GetFloat("MusicVolume"));
        Assert.False(again.GetBool("Windowed"));
        Assert.Equal("ace", again.GetString("Name"));

        // Back at the default, the stored key goes, and the next start reads the default.
        again.ResetValueToDefault("MusicVolume", saveImmediately: true);
        Assert.False(_store.HasKey(PREFIX + "MusicVolume"));
        Reopen();
        Assert.Equal(-12f, Load().GetFloat("MusicVolume"));
    }

    [Fact]
    public void Setting_the_committed_value_drops_the_pending_edit_and_saves_nothing()
    {
        var options = Load();
        var saved = 0;
        options.ChangesSaved += () => saved++;
        options.Set("MusicVolume", -40f);
        // The committed value is still the default of -12, so setting it again removes the pending
        // -40. Nothing is left to save, and no event is raised, even with saveImmediately.
        options.Set("MusicVolume", -12f, saveImmediately: true);
        Assert.False(options.IsDirty("MusicVolume"));
        Assert.Equal(0, saved);
        options.SaveChanges();
        Assert.Equal(0, saved);
    }

    [Fact]
    public void Writes_of_the_wrong_type_or_without_a_key_are_logged_and_change_nothing()
    {
        var options = Load();
        // The option holds a float, and the int is refused, not converted.
        options.Set("MusicVolume", 3);
        options.Set("", 1f);
        Assert.Equal(-12f, options.GetFloat("MusicVolume"));
        Assert.False(options.HasUnsavedChanges);
        Assert.Contains("Trying to write incorrect type of value, Type: Int Key: MusicVolume", Errors);
        Assert.Contains("PlayerOptions.Set - Missing key", Errors);
        // A double is no supported option type at all, so this throws where the wrong but
        // supported type above is only logged.
        Assert.Throws<NotSupportedException>(() => options.Set("MusicVolume", 1.5, false));

        // Reading a key that has no default gives 0 and logs an error.
        Assert.Equal(0f, options.GetFloat("Nothing"));
        Assert.Contains("Missing options value with key Nothing", Errors);
    }

    [Theory]
    [InlineData("MusicVolume", "s", "loud")]
    [InlineData("MusicVolume", "f", "500")]
    [InlineData("MusicVolume", "f", "NaN")]
    [InlineData("Resolution", "i", "99")]
    [InlineData("Resolution", "f", "1.5")]
    [InlineData("Windowed", "s", "yes")]
    [InlineData("Name", "i", "7")]
    public void A_hand_edited_value_falls_back_to_its_default_with_one_warning_and_the_rest_is_kept(string key, string kind, string value)
    {
        // Strings and floats are quoted in the file, integers are bare. The f rows therefore reach
        // the loader as text such as "500" or "NaN".
        var stored = kind == "s" ? $"\"{value}\"" : kind == "f" ? $"\"{value}\"" : value;
        // For MusicVolume with f and 500 the file holds
        // {"Options.v2.MusicVolume":{"f":"500"},"Options.v2.Unknown":{"i":4},"Options.v2.Name":{"s":"kept"}}.
        // One entry is bad, one has no default and one is good; when Name is the bad one, Windowed
        // is the good one.
        File.WriteAllText(Path.Combine(_folder, PreferenceStore.FILE_NAME),
            $$"""{"{{PREFIX}}{{key}}":{"{{kind}}":{{stored}}},"{{PREFIX}}Unknown":{"i":4},"{{PREFIX}}{{(key == "Name" ? "Windowed" : "Name")}}":{{(key == "Name" ? "{\"i\":0}" : "{\"s\":\"kept\"}")}}}""");
        Reopen();
        var options = Load();
        Assert.Equal(DefaultOf(key), options.GetValue(key));
        Assert.Single(Warnings, w => w.Contains(PREFIX + key));
        if (key == "Name")
        {
            // The default is true, so false shows that the stored 0 was read.
            Assert.False(options.GetBool("Windowed"));
        }
        else
        {
            Assert.Equal("kept", options.GetString("Name"));
        }
        // Reading again warns no more.
        options.LoadValues();
        Assert.Single(Warnings, w => w.Contains(PREFIX + key));
    }

    [Fact]
    public void A_stored_bool_of_two_reads_as_false()
    {
        _store.SetInt(PREFIX + "Windowed", 2);
        // The default is true, so false comes from the stored 2 and is not a fallback: it does not
        // count as true just for not being 0.
        Assert.False(Load().GetBool("Windowed"));
    }

    [Fact]
    public void Resetting_everything_saves_the_defaults_and_empties_the_store()
    {
        var options = Load();
        options.Set("MusicVolume", -1f);
        options.Set("Name", "x", saveImmediately: true);
        // Saves by itself, without a flag or a call to SaveChanges. Values equal to their default
        // are not kept in the store, so it ends up empty.
        options.ResetAllValuesToDefault();
        Assert.Empty(_store.Keys);
        Assert.Equal(-12f, options.GetFloat("MusicVolume"));
    }

    [Fact]
    public void A_default_added_at_run_time_reads_its_stored_value_and_an_authored_one_is_not_replaced()
    {
        // Stored before loading under a key that Defaults lacks, as if an earlier run had added
        // the option.
        _store.SetString(PREFIX + "Region", "eu");
        var options = Load();
        options.AddDefaultValue(new OptionsValue("Region", ""));
        // The key already has a default, so this one is ignored and the volume stays at -12.
        options.AddDefaultValue(new OptionsValue("MusicVolume", 0f));
        Assert.Equal("eu", options.GetString("Region"));
        Assert.Equal(-12f, options.GetFloat("MusicVolume"));
    }
}
