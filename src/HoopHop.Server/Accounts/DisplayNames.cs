/*
 * Turns raw input into a display name and a comparison key, or into a sentence saying what is
 * wrong with it. TryNormalize bounds the raw size, refuses invisible characters, normalises and
 * trims, then walks the text once, rune by rune, to check characters, separators and length. On
 * failure name and key stay empty and problem gives the reason; on success problem is empty.
 */
using System.Globalization;
using System.Text;

namespace HoopHop.Server.Accounts;

/// <summary>
/// What a display name may be: NFKC-normalised, 3 to 20 characters of letters, digits and the
/// separators space, '-', '_' and '.', starting and ending with a letter or digit, no two separators
/// in a row. Names are unique without regard to case.
/// </summary>
public static class DisplayNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    public static bool TryNormalize(string raw, out string name, out string key, out string problem)
    {
        name = key = "";
        // This bounds the normalising work at 160 UTF-16 units. The exact limit is checked further
        // down, because FormKC can change the length.
        if (raw.Length > MaxLength * 8)
        {
            problem = $"The name is too long: at most {MaxLength} characters.";
            return false;
        }
        foreach (var c in raw)
        {
            if (char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                problem = "The name contains a control or invisible character.";
                return false;
            }
        }
        if (!raw.IsNormalized(NormalizationForm.FormKC))
            raw = raw.Normalize(NormalizationForm.FormKC);
        var trimmed = raw.Trim();

        // Counts runes but not marks: a letter followed by two combining accents adds 1, and a
        // letter that takes two chars also adds 1.
        var length = 0;
        var previousWasSeparator = true; // no separator at the start
        foreach (var rune in trimmed.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            var isSeparator = rune.Value is ' ' or '-' or '_' or '.';
            var isMark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (!isSeparator && !isMark && !Rune.IsLetterOrDigit(rune))
            {
                problem = $"The name may hold only letters, digits, spaces and - _ . (not '{rune}').";
                return false;
            }
            if (isSeparator && previousWasSeparator)
            {
                problem = "The name must start with a letter or digit and may not have two separators in a row.";
                return false;
            }
            if (isMark && length == 0)
            {
                problem = "The name must start with a letter or digit.";
                return false;
            }
            previousWasSeparator = isSeparator;
            if (!isMark)
                length++;
        }
        if (length < MinLength || length > MaxLength)
        {
            problem = $"The name must be {MinLength} to {MaxLength} characters long.";
            return false;
        }
        if (previousWasSeparator)
        {
            problem = "The name must end with a letter or digit.";
            return false;
        }
        name = trimmed;
        // Going up and then down folds letters that share a capital: σ and ς both become Σ and
        // then σ, so names that differ only there get the same key.
        key = trimmed.ToUpperInvariant().ToLowerInvariant();
        problem = "";
        return true;
    }
}
