/*
 * Turns the argument list into a SampleOptions record. Parse walks the list with an
 * ArgumentReader, and each option replaces one property of the record, so a repeated option keeps
 * its last value. The frame count that --screenshot implies is settled after the loop. Printing
 * the help or the error text is left to the program.
 */
using Darvok.Tools.CommandLine;

namespace Darvok.RuntimeSample.CommandLine;

/// <summary>Reads the command line; every mistake becomes a <see cref="UsageException"/> with one line of text.</summary>
internal static class SampleArgumentParser
{
    /// <summary>
    /// Upper bound for --frames; at 1/60 s a frame it comes to about 4.6 hours of scene time.
    /// </summary>
    public const int MAX_FRAMES = 1_000_000;

    /// <summary>The scene loads in the first frame and is drawn in the second: the first frame worth a picture.</summary>
    public const int FIRST_RENDERED_FRAMES = 2;

    public const string USAGE = "usage: Darvok.RuntimeSample [--scene sample|ui] [--frames N] [--screenshot FILE.png] [--benchmark]";

    public const string HELP = $"""
        {USAGE}
        Opens the runtime's sample scene in a window (it needs a display; run under xvfb-run -a without one).
          --scene WHICH        sample: lit meshes, particles, lines (default); ui: the UI toolkit's sample screen
          --frames N           run N frames of 1/60 s, then exit
          --screenshot FILE    capture the last frame to FILE and the objects' pixel positions to FILE.json;
                               without --frames: the first rendered frame
          --benchmark          many lit meshes without vsync; with --frames, prints frames per second
        """;

    public static SampleOptions Parse(IReadOnlyList<string> args)
    {
        var options = new SampleOptions();
        var reader = new ArgumentReader(args);
        while (reader.TryNext(out string option))
        {
            options = option switch
            {
                "--scene" => options with { Ui = reader.OneOf(option, "sample", "ui") == "ui" },
                "--frames" => options with { Frames = reader.Integer(option, 1, MAX_FRAMES) },
                "--screenshot" => options with { Screenshot = reader.Value(option) },
                "--benchmark" => options with { Benchmark = true },
                "--help" or "-h" => options with { Help = true },
                _ => throw ArgumentReader.Unknown(option, USAGE),
            };
        }
        // Done after the loop so that the order of --screenshot and --frames doesn't matter:
        // --screenshot alone gives 2 frames, with --frames 10 it stays 10. With Frames left null
        // the program would enter its open-ended loop and take no picture.
        if (options.Screenshot is not null && options.Frames is null)
        {
            options = options with { Frames = FIRST_RENDERED_FRAMES };
        }
        return options;
    }
}
