/*
 * Checks how SampleArgumentParser turns an argument list into options or a UsageException, calling
 * the parser directly without starting a process. Bad input must give a single-line message that
 * names the offending argument.
 */
using Darvok.RuntimeSample.CommandLine;
using Darvok.Tools.CommandLine;

namespace Darvok.Runtime.Tests.Window;

/// <summary>The sample's command line, read without opening a window.</summary>
public sealed class SampleCommandLineTests
{
    [Theory]
    [InlineData(new[] { "--frames", "ten" }, "--frames: 'ten'")]
    [InlineData(new[] { "--frames", "0" }, "--frames: 0 is out of range")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--scene", "garage" }, "--scene: 'garage'")]
    [InlineData(new[] { "--fullscreen" }, "'--fullscreen'")]
    public void A_bad_argument_is_named_in_one_line(string[] arguments, string named)
    {
        var error = Assert.Throws<UsageException>(() => SampleArgumentParser.Parse(arguments));

        // An unknown option's message has words in front of the name. Removing them lets one
        // StartsWith check serve every case.
        Assert.StartsWith(named, error.Message.Replace("unknown option ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void A_screenshot_alone_captures_the_first_rendered_frame_and_exits()
    {
        var options = SampleArgumentParser.Parse(["--screenshot", "shot.png"]);

        // With no --frames given, the parser fills in a frame count of its own, so the run has an
        // end.
        Assert.Equal(SampleArgumentParser.FIRST_RENDERED_FRAMES, options.Frames);
        Assert.Equal("shot.png", options.Screenshot);
    }

    [Fact]
    public void Frames_given_with_a_screenshot_are_kept()
    {
        var options = SampleArgumentParser.Parse(["--scene", "ui", "--frames", "10", "--screenshot", "ui.png"]);

        // An explicit count wins over the one a screenshot would otherwise bring, and the scene
        // name "ui" sets the Ui flag.
        Assert.Equal(10, options.Frames);
        Assert.True(options.Ui);
    }
}
