namespace Darvok.Runtime.Device;

/// <summary>A text registered among the loadable resources.</summary>
public sealed record TextResource(string Path, string Text);
