using Darvok.Backend.Contracts.Records;

namespace Darvok.Backend.Api;

/// <summary>The envelope of answers that belong to no endpoint (unknown path, rate limit, server fault): an error and no data.</summary>
public sealed class ErrorEnvelope
{
    public ErrorOb error { get; set; } = new();
}
