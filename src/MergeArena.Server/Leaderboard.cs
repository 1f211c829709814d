using System.Globalization;
using System.Text;

namespace MergeArena.Server;

/// <summary>What the leaderboard script accepts and how it answers, whichever store keeps the scores.</summary>
public static class Leaderboard
{
    public const int MaxNameLength = 32;
    public const int MaxEntries = 100;

    /// <summary>What every store checks of a post before it queues it: a name that may be stored and a score of 0 or more.</summary>
    public static void CheckPost(string name, int score)
    {
        string? why = CheckName(name);
        if (why != null) throw new ArgumentException(why, nameof(name));
        ArgumentOutOfRangeException.ThrowIfNegative(score);
    }

    /// <summary>Null when the name may be stored, otherwise the reason it may not.</summary>
    public static string? CheckName(string? name)
    {
        if (name == null) return "name is missing";
        if (name.Length == 0) return "name is empty";
        int runes = 0;
        bool visible = false;
        for (int i = 0; i < name.Length; i++)
        {
            char ch = name[i];
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
                cp = char.ConvertToUtf32(ch, name[++i]);
            else if (char.IsSurrogate(ch)) return "name is not valid text";
            runes++;
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            // Lines separate the entries of the list, so nothing that could end or bend a line is allowed.
            if (cat is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "name contains a control character";
            if (IsDirectionOverride(cp))
                return "name contains a text-direction override";
            if (!visible && IsVisible(cp, cat)) visible = true;
        }
        if (runes > MaxNameLength) return $"name is longer than {MaxNameLength} characters";
        if (!visible) return "name has no visible character";
        return null;
    }

    // Embeddings, overrides and isolates reorder everything after them on the line; the plain marks
    // (U+200E, U+200F, U+061C) only nudge neutral characters and stay allowed.
    static bool IsDirectionOverride(int cp) => cp is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    static bool IsVisible(int cp, UnicodeCategory cat)
    {
        // Letters and symbols that are drawn as blank space.
        if (cp is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800) return false;
        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => true,
            UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber => true,
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
                or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation => true,
            UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol
                or UnicodeCategory.OtherSymbol => true,
            // Spaces, format characters, lone combining marks, private and unassigned code points.
            _ => false,
        };
    }

    /// <summary>Parses a score field: a plain decimal integer from 0 to 2147483647.</summary>
    public static bool TryParseScore(string? text, out int score, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? reason)
    {
        score = 0;
        reason = null;
        if (string.IsNullOrEmpty(text)) { reason = "score is missing"; return false; }
        if (text.Length > 10 || !text.All(char.IsAsciiDigit)) { reason = "score is not a whole number from 0 to 2147483647"; return false; }
        long v = long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        if (v > int.MaxValue) { reason = "score is not a whole number from 0 to 2147483647"; return false; }
        score = (int)v;
        return true;
    }

    /// <summary>The list in its wire form: a name line, then its score line, per entry.</summary>
    public static string ToText(IReadOnlyList<LeaderboardEntry> entries)
    {
        var sb = new StringBuilder(entries.Count * 24);
        foreach (var (name, score) in entries)
            sb.Append(name).Append('\n').Append(score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Orders names as both stores do: by Unicode code point (the byte order of UTF-8).</summary>
    public static int CompareNames(string a, string b)
    {
        var ea = a.EnumerateRunes();
        var eb = b.EnumerateRunes();
        while (true)
        {
            bool ha = ea.MoveNext(), hb = eb.MoveNext();
            if (!ha || !hb) return ha == hb ? 0 : ha ? 1 : -1;
            int c = ea.Current.Value.CompareTo(eb.Current.Value);
            if (c != 0) return c;
        }
    }
}
