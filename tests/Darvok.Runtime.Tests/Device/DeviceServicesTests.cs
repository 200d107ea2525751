/*
 * Exercises the engine's device services headless: opening links, the stored device identifier,
 * resources, clipboard, display and quality. Each test creates its own engine and, where an effect
 * would leave the process or must outlast the engine, supplies a recording opener or a fixed data
 * folder.
 */
using Darvok.Runtime.Core;
using Darvok.Runtime.Device;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Device;

public class DeviceServicesTests
{
    /// <summary>
    /// Takes the place of the real opener, so no browser starts and the test can count what would
    /// have been opened.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];

        public void Open(Uri address) => Opened.Add(address);
    }

    /// <summary>
    /// Other schemes, text without a scheme and an empty string must all return false and never
    /// reach the opener.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help?x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        using var engine = TestEngine.Create();
        var opener = new RecordingOpener();
        engine.Device.UrlOpener = opener;
        Assert.Equal(opened, engine.Device.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_kept_across_runs()
    {
        var folder = TempFolder.Create();
        string first;
        // The first engine is disposed before the second starts on the same folder, so the
        // identifier can only have come back from disk.
        using (var engine = Engine.CreateHeadless(new EngineSettings { DataFolder = folder }))
        {
            first = engine.Device.DeviceId;
        }
        using var again = Engine.CreateHeadless(new EngineSettings { DataFolder = folder });
        Assert.Equal(first, again.Device.DeviceId);
        Assert.Equal(32, first.Length);
        Assert.Equal(Path.Combine(folder, PreferenceStore.FILE_NAME), again.Device.Preferences.Path);
    }

    [Fact]
    public void Resources_load_by_path_and_type_and_clipboard_display_and_quality_work_headless()
    {
        using var engine = TestEngine.Create();
        engine.Resources.RegisterText("Texts/Help", "hello");
        engine.Resources.Register("Settings/Global", new Uri("https://a"));
        engine.Resources.Register("Settings/Other", new Uri("https://b"));
        // Lookup ignores letter case and accepts backslashes for slashes.
        Assert.Equal("hello", engine.Resources.LoadText("texts\\help"));
        // The path exists but holds text, so asking for another type gives null instead of
        // throwing.
        Assert.Null(engine.Resources.Load<Uri>("Texts/Help"));
        Assert.Equal(2, engine.Resources.LoadAll<Uri>("Settings").Count);

        engine.Device.Clipboard.Text = "copied";
        Assert.Equal("copied", engine.Device.Clipboard.Text);
        engine.Step(0.1f);
        Assert.Equal(new System.Numerics.Vector2(1280, 720), engine.Device.Display.Size);
        // 1280 is wider than 720, hence landscape.
        Assert.Equal(ScreenOrientation.Landscape, engine.Device.Display.Orientation);
        Assert.Equal(PlatformKind.Desktop, engine.Device.Platform);
        var changes = new List<int>();
        engine.Device.Quality.Changed += changes.Add;
        // 5 is above the top level and is brought down to 2; the event reports the level applied,
        // not the one asked for.
        engine.Device.Quality.Level = 5;
        Assert.Equal([2], changes);
    }
}
