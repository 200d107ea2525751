namespace Darvok.Simulation.Content.Validation;

/// <summary>Authored content that cannot be played; the message lists every problem, each naming its asset.</summary>
public sealed class ContentValidationException : Exception
{
    public ContentValidationException(IReadOnlyList<string> problems)
        : base("The game content is not sound:" + Environment.NewLine + string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<string> Problems { get; }
}
