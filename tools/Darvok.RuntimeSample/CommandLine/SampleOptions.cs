namespace Darvok.RuntimeSample.CommandLine;

/// <summary>
/// One sample run. With <see cref="Frames"/> the sample runs that many frames of 1/60 s and exits;
/// <see cref="Screenshot"/> captures the last of them (alone: the first rendered frame).
/// </summary>
internal sealed record SampleOptions
{
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Benchmark { get; init; }
    public bool Ui { get; init; }
    public bool Help { get; init; }
}
