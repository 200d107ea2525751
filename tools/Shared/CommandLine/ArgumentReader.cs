using System.Globalization;

namespace Darvok.Tools.CommandLine;

/// <summary>
/// Walks a command line option by option; every mistake becomes a <see cref="UsageException"/>
/// whose one line names the argument.
/// </summary>
internal sealed class ArgumentReader
{
    private readonly IReadOnlyList<string> _args;
    private int _next;

    public ArgumentReader(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _args = args;
    }

    /// <summary>The next argument, or false at the end.</summary>
    public bool TryNext(out string argument)
    {
        if (_next >= _args.Count)
        {
            argument = "";
            return false;
        }
        argument = _args[_next++];
        return true;
    }

    /// <summary>The option's value: the next argument, which must be there and must not be another option.</summary>
    public string Value(string option)
    {
        if (_next >= _args.Count || _args[_next].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{option} needs a value");
        }
        return _args[_next++];
    }

    public int Integer(string option, int min, int max)
    {
        string text = Value(option);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            throw new UsageException($"{option}: '{text}' is not a whole number");
        }
        if (value < min || value > max)
        {
            throw new UsageException($"{option}: {value} is out of range ({min} to {max})");
        }
        return value;
    }

    /// <summary>A decimal number; <paramref name="aboveMin"/> leaves the minimum itself out.</summary>
    public double Number(string option, double min, double max, bool aboveMin = false)
    {
        string text = Value(option);
        if (!double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value))
        {
            throw new UsageException($"{option}: '{text}' is not a number");
        }
        if (value < min || (aboveMin && value == min) || value > max)
        {
            string low = min.ToString(CultureInfo.InvariantCulture), high = max.ToString(CultureInfo.InvariantCulture);
            throw new UsageException($"{option}: {text} is out of range ({(aboveMin ? $"more than {low}, at most {high}" : $"{low} to {high}")})");
        }
        return value;
    }

    public string OneOf(string option, params string[] choices)
    {
        string text = Value(option);
        if (!choices.Contains(text, StringComparer.Ordinal))
        {
            throw new UsageException($"{option}: '{text}' is not one of {string.Join(", ", choices)}");
        }
        return text;
    }

    /// <summary>An absolute http:// or https:// address.</summary>
    public Uri HttpAddress(string option)
    {
        string text = Value(option);
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new UsageException($"{option}: '{text}' is not an http:// or https:// address");
        }
        return uri;
    }

    public static UsageException Unknown(string argument, string usage) => new($"unknown option '{argument}'; {usage}");
}
