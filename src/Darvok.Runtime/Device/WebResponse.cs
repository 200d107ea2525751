namespace Darvok.Runtime.Device;

/// <summary>Outcome of a web request.</summary>
public sealed record WebResponse(int StatusCode, string Text, string? Error)
{
    internal static readonly WebResponse Pending = new(0, "", null);
}
