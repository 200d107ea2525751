namespace Darvok.Runtime.Device;

/// <summary>The clipboard of a headless engine: text kept in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
