/*
 * Checks how ReplayLibrary names, lists and prunes record files and how it reads the number to
 * keep. The tests with files work in a new data folder and set write times by hand, so the order
 * does not depend on how fast the test runs.
 */
using Darvok.Client.Replays;
using Darvok.Client.Tests.Support;

namespace Darvok.Client.Tests.Replays;

public class ReplayLibraryTests
{
    /// <summary>
    /// Dots, dashes and underscores are fine within the name. Refused are separators of both kinds
    /// on any platform, a name with nothing before the extension, another extension, a trailing
    /// space, empty and null. PathOf must throw for exactly the names that IsRecordName refuses.
    /// </summary>
    [Theory]
    [InlineData("20261226-050000-Courtyard.dvkr", true)]
    [InlineData("a.b-c_d.dvkr", true)]
    [InlineData("../outside.dvkr", false)]
    [InlineData("..\\outside.dvkr", false)]
    [InlineData("sub/inner.dvkr", false)]
    [InlineData("/etc/passwd.dvkr", false)]
    [InlineData(".dvkr", false)]
    [InlineData("..dvkr", false)]
    [InlineData("record.txt", false)]
    [InlineData("record.dvkr ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_plain_record_name_leads_to_a_path_and_that_path_is_inside_the_folder(string? name, bool accepted)
    {
        var library = new ReplayLibrary(ClientHarness.NewDataFolder());
        Assert.Equal(accepted, ReplayLibrary.IsRecordName(name));
        if (accepted)
        {
            Assert.Equal(library.Folder, Path.GetDirectoryName(library.PathOf(name!)));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => library.PathOf(name!));
        }
    }

    [Fact]
    public void Pruning_keeps_the_newest_records_and_leaves_other_files_alone()
    {
        var library = new ReplayLibrary(ClientHarness.NewDataFolder());
        Directory.CreateDirectory(library.Folder);
        var start = new DateTime(2026, 12, 26, 5, 0, 0, DateTimeKind.Utc);
        var paths = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var path = library.NewRecordPath(start.AddMinutes(i), "Courtyard");
            File.WriteAllBytes(path, [1]);
            // The write time rises together with the time in the name, so both agree on which
            // record is newest.
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
            paths.Add(path);
        }
        var other = Path.Combine(library.Folder, "notes.txt");
        File.WriteAllText(other, "kept");

        Assert.Equal(paths.AsEnumerable().Reverse(), library.Files().Select(f => f.FullName));
        // Prune returns how many it deleted: five records less the two kept is 3, and the text
        // file does not count.
        Assert.Equal(3, library.Prune(2));
        Assert.Equal([paths[4], paths[3]], library.Files().Select(f => f.FullName));
        Assert.True(File.Exists(other));
        // With only two records left, pruning again deletes nothing.
        Assert.Equal(0, library.Prune(2));
    }

    [Fact]
    public void New_record_names_never_overwrite_and_carry_a_cleaned_map_name()
    {
        var library = new ReplayLibrary(ClientHarness.NewDataFolder());
        var time = new DateTime(2026, 12, 26, 5, 40, 1, DateTimeKind.Utc);
        var first = library.NewRecordPath(time, "Old Quarry/../x");
        // The first file must exist before the second name is asked for, as that is what makes the
        // same time and map collide. The second then gets -2 before the extension.
        File.WriteAllBytes(first, [1]);
        var second = library.NewRecordPath(time, "Old Quarry/../x");
        // The space becomes one underscore and the four characters of "/../" become four, so the
        // map name cannot add a folder to the path.
        Assert.Equal("20261226-054001-Old_Quarry____x.dvkr", Path.GetFileName(first));
        Assert.Equal("20261226-054001-Old_Quarry____x-2.dvkr", Path.GetFileName(second));
    }

    /// <summary>
    /// Nothing stored gives the default, while a stored 0 is respected and means that none are
    /// kept. Out of range values go to the nearest bound: -3 becomes 0 and 100000 becomes MAX_KEPT.
    /// </summary>
    [Theory]
    [InlineData(null, ReplayLibrary.DEFAULT_KEPT)]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(100000, ReplayLibrary.MAX_KEPT)]
    public void The_kept_count_comes_from_the_preferences_within_bounds(int? stored, int expected)
    {
        var preferences = new Runtime.Device.PreferenceStore(Path.Combine(ClientHarness.NewDataFolder(), "preferences.json"));
        // For null the key stays unset, which is a different case from storing 0.
        if (stored is { } value)
        {
            preferences.SetInt(ReplayLibrary.STORED_KEY_KEPT, value);
        }
        Assert.Equal(expected, ReplayLibrary.KeptFrom(preferences));
    }
}
