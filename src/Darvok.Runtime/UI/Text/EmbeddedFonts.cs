using System.Reflection;
using Darvok.Runtime.Rendering;

namespace Darvok.Runtime.UI.Text;

/// <summary>
/// The typeface shipped inside this assembly (Liberation Sans, under the SIL Open Font License; the
/// licence text lies beside the font files), one file per <see cref="FontStyle"/>.
/// </summary>
public static class EmbeddedFonts
{
    private static readonly byte[]?[] _files = new byte[4][];
    private static readonly FontMetrics?[] _metrics = new FontMetrics[4];
    private static readonly Lock _lock = new();

    /// <summary>The font file's bytes; the same array on every call.</summary>
    public static byte[] File(FontStyle style)
    {
        lock (_lock)
        {
            return _files[(int)style] ??= Read(ResourceName(style));
        }
    }

    /// <summary>Advance widths of the face, the same with or without a window.</summary>
    public static FontMetrics Metrics(FontStyle style)
    {
        var cached = _metrics[(int)style];
        if (cached is not null)
        {
            return cached;
        }
        var metrics = FontMetrics.Read(File(style));
        lock (_lock)
        {
            return _metrics[(int)style] ??= metrics;
        }
    }

    private static string ResourceName(FontStyle style) => style switch
    {
        FontStyle.Bold => "LiberationSans-Bold.ttf",
        FontStyle.Italic => "LiberationSans-Italic.ttf",
        FontStyle.BoldItalic => "LiberationSans-BoldItalic.ttf",
        _ => "LiberationSans-Regular.ttf",
    };

    private static byte[] Read(string name)
    {
        var assembly = typeof(EmbeddedFonts).Assembly;
        using var stream = assembly.GetManifestResourceStream("Darvok.Runtime.UI.Fonts." + name)
            ?? throw new InvalidOperationException($"The font resource '{name}' is missing from {assembly.GetName().Name}.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
