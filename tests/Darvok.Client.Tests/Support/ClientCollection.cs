namespace Darvok.Client.Tests.Support;

/// <summary>
/// The client's registry, storage facade, blur pass and log are process-wide, as they are in the game; the
/// tests that start a client therefore run one after another.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ClientCollection
{
    public const string NAME = "Client";
}
