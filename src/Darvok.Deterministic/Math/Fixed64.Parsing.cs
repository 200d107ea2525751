namespace Darvok.Deterministic.Math;

public readonly partial struct Fixed64
{
    // Seventeen fraction digits are enough to tell every value from the nearest tie (a tie,
    // k / 2^17, has at most 17 digits, and any other value lies at least 10^-17 · 65536 raw units
    // away from it); eighteen keep that margin with room to spare.
    private const int SIGNIFICANT_FRACTION_DIGITS = 18;
    private const ulong FRACTION_DIGITS_SCALE = 1_000_000_000_000_000_000;

    /// <summary>
    /// Parses decimal text: an optional '+' or '-', one or more digits, and optionally '.' followed
    /// by one or more digits; nothing else (no spaces, exponents or group separators). The value
    /// is rounded to the nearest raw value, ties away from zero, with integers only, so every
    /// peer gets the same bits.
    /// </summary>
    /// <exception cref="ArgumentNullException">The text is null.</exception>
    /// <exception cref="FormatException">The text is not of that form.</exception>
    /// <exception cref="OverflowException">The rounded value is outside the Fixed64 range.</exception>
    public static Fixed64 Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Parse(text.AsSpan());
    }

    /// <inheritdoc cref="Parse(string)"/>
    public static Fixed64 Parse(ReadOnlySpan<char> text)
    {
        return TryParseCore(text, out Fixed64 value) switch
        {
            ParseOutcome.Success => value,
            ParseOutcome.Overflow => throw new OverflowException($"\"{text}\" is outside the Fixed64 range."),
            _ => throw new FormatException(
                $"\"{text}\" is not a decimal number: expected an optional sign, digits and an optional '.' with digits, such as -0.25."),
        };
    }

    /// <summary>Like <see cref="Parse(string)"/>, but returns false instead of throwing on bad or out-of-range text.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Fixed64 value) =>
        TryParseCore(text, out value) == ParseOutcome.Success;

    private enum ParseOutcome
    {
        Success,
        BadFormat,
        Overflow,
    }

    private static ParseOutcome TryParseCore(ReadOnlySpan<char> text, out Fixed64 value)
    {
        value = Zero;
        int position = 0;
        bool negative = false;
        if (position < text.Length && (text[position] == '-' || text[position] == '+'))
        {
            negative = text[position] == '-';
            position++;
        }
        int wholeStart = position;
        while (position < text.Length && IsDigit(text[position]))
        {
            position++;
        }
        ReadOnlySpan<char> wholeDigits = text[wholeStart..position];
        ReadOnlySpan<char> fractionDigits = default;
        if (position < text.Length && text[position] == '.')
        {
            position++;
            int fractionStart = position;
            while (position < text.Length && IsDigit(text[position]))
            {
                position++;
            }
            fractionDigits = text[fractionStart..position];
            if (fractionDigits.IsEmpty)
            {
                return ParseOutcome.BadFormat;
            }
        }
        if (wholeDigits.IsEmpty || position != text.Length)
        {
            return ParseOutcome.BadFormat;
        }

        // The largest magnitude is 2^63 raw (for a negative value), so a whole part above 2^47
        // overflows whatever the fraction; stop accumulating there so the count cannot wrap.
        const ulong wholeLimit = 1UL << (63 - FRACTION_BITS);
        ulong whole = 0;
        foreach (char digit in wholeDigits)
        {
            whole = whole * 10 + (ulong)(digit - '0');
            if (whole > wholeLimit)
            {
                return ParseOutcome.Overflow;
            }
        }

        ulong fraction = 0;
        for (int i = 0; i < SIGNIFICANT_FRACTION_DIGITS; i++)
        {
            fraction = fraction * 10 + (i < fractionDigits.Length ? (ulong)(fractionDigits[i] - '0') : 0);
        }
        // Digits past the eighteenth can only push a value that sits exactly on a tie upward, and
        // a tie already rounds up (away from zero), so they never change the result.
        UInt128 scaled = (UInt128)fraction << FRACTION_BITS;
        ulong fractionRaw = (ulong)(scaled / FRACTION_DIGITS_SCALE);
        ulong remainder = (ulong)(scaled % FRACTION_DIGITS_SCALE);
        if (remainder >= FRACTION_DIGITS_SCALE - remainder)
        {
            fractionRaw++;
        }

        ulong magnitude = (whole << FRACTION_BITS) + fractionRaw;
        ulong limit = negative ? 1UL << 63 : (ulong)long.MaxValue;
        if (magnitude > limit)
        {
            return ParseOutcome.Overflow;
        }
        value = FromRaw(negative ? unchecked((long)(0UL - magnitude)) : (long)magnitude);
        return ParseOutcome.Success;
    }

    private static bool IsDigit(char c) => c >= '0' && c <= '9';
}
