namespace Darvok.Client.UI.Menu;

/// <summary>What a nickname may be: control characters are dropped, then it must be long enough, short enough and new.</summary>
public static class NicknameRules
{
    public const int MAX_CHARACTERS = 32;

    /// <summary>The name without control characters (line breaks, tabs, escapes) and without surrounding spaces.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }
        return kept.ToString().Trim();
    }

    /// <summary>Why <paramref name="cleaned"/> cannot be confirmed, or null when it can.</summary>
    public static string? Problem(string cleaned, string current, int minCharacters)
    {
        if (cleaned.Length < minCharacters)
        {
            return $"At least {minCharacters} characters.";
        }
        if (cleaned.Length > MAX_CHARACTERS)
        {
            return $"At most {MAX_CHARACTERS} characters.";
        }
        if (cleaned == current)
        {
            return "This is your current nickname.";
        }
        return null;
    }
}
