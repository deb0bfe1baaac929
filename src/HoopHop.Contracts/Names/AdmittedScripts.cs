namespace HoopHop.Contracts.Names;

/// <summary>One run of code points a display name may take its letters, digits and marks from.</summary>
public readonly record struct ScriptRange(string Script, int First, int Last);

/// <summary>
/// The characters the game can draw in a name: the ranges its fonts cover (Roboto Bold for Latin,
/// Greek and Cyrillic; Noto Sans for Arabic, Hebrew, Devanagari and Thai; Noto Sans CJK for kana,
/// Han and Hangul), and no others, so a name never shows as "?". When the game's fonts grow, the
/// table grows with them; a test reads the font files and checks that every character admitted
/// here has a glyph.
/// </summary>
public static class AdmittedScripts
{
    public static readonly IReadOnlyList<ScriptRange> Ranges =
    [
        new("Latin", 0x0030, 0x0039),          // digits 0-9
        new("Latin", 0x0041, 0x005A),
        new("Latin", 0x0061, 0x007A),
        new("Latin", 0x00C0, 0x024F),          // Latin-1 letters, Latin Extended-A and -B
        new("Latin", 0x1E00, 0x1EFF),          // Latin Extended Additional
        new("Combining marks", 0x0300, 0x036F),
        new("Greek", 0x0370, 0x03E1),          // Greek, without the Coptic letters the font lacks
        new("Greek", 0x03F0, 0x03FF),
        new("Greek", 0x1F00, 0x1FFF),          // Greek Extended
        new("Cyrillic", 0x0400, 0x052F),       // Cyrillic and its supplement
        new("Hebrew", 0x0591, 0x05EA),         // cantillation, points and letters
        new("Hebrew", 0x05F0, 0x05F4),         // ligatures and punctuation (not the yod triangle the font lacks)
        new("Arabic", 0x0610, 0x061A),         // marks
        new("Arabic", 0x0620, 0x06FF),         // letters, vowel marks, Arabic-Indic digits, Persian and Urdu letters
        new("Devanagari", 0x0900, 0x097F),
        new("Thai", 0x0E01, 0x0E5B),
        new("Hangul", 0x1100, 0x11FF),         // the jamo a name's compatibility letters fold to
        new("Hangul", 0xAC00, 0xD7A3),         // the syllables
        new("Han", 0x3005, 0x3006),            // the iteration and closing marks of Japanese names
        new("Hiragana", 0x3041, 0x309F),
        new("Katakana", 0x30A1, 0x30FF),
        new("Han", 0x4E00, 0x9FEF),            // the unified ideographs, without the last few the font lacks
    ];

    public static bool Contains(int codePoint)
    {
        foreach (var range in Ranges)
        {
            if (codePoint >= range.First && codePoint <= range.Last)
                return true;
        }
        return false;
    }

    /// <summary>"Latin, Greek, Cyrillic, ... and Han": the scripts of the table, for a message to the player.</summary>
    public static string Names()
    {
        var scripts = Ranges.Select(r => r.Script).Where(s => s != "Combining marks").Distinct().ToArray();
        return scripts.Length == 1 ? scripts[0] : string.Join(", ", scripts[..^1]) + " and " + scripts[^1];
    }
}
