using System.Globalization;
using System.Text;

namespace HoopHop.Contracts.Names;

/// <summary>
/// What a display name may be, for the server that keeps it and the game that draws it: NFKC
/// normalised, 3 to 20 letters, digits and the separators space, '-', '_' and '.', starting and
/// ending with a letter or digit, no two separators in a row; letters, digits and marks only from
/// <see cref="AdmittedScripts"/>, at most <see cref="MaxMarksPerLetter"/> marks on one letter, and
/// nothing that draws as nothing (invisible, control and filler characters).
/// </summary>
public static class DisplayNameRule
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>Marks one letter may carry: enough for any written language, too few to pile a tower.</summary>
    public const int MaxMarksPerLetter = 2;

    /// <summary>The name as it is kept, or false with why not, in words for the player.</summary>
    public static bool TryNormalize(string raw, out string name, out string problem)
    {
        ArgumentNullException.ThrowIfNull(raw);
        name = "";
        if (raw.Length > MaxLength * 8)
        {
            problem = $"The name is too long: at most {MaxLength} characters.";
            return false;
        }
        foreach (var rune in raw.EnumerateRunes())
        {
            if (DrawsAsNothing(rune))
            {
                problem = "The name contains a control or invisible character.";
                return false;
            }
        }
        if (!raw.IsNormalized(NormalizationForm.FormKC))
            raw = raw.Normalize(NormalizationForm.FormKC);
        var trimmed = raw.Trim();

        var length = 0;
        var marks = 0;
        var previousWasSeparator = true; // no separator at the start
        foreach (var rune in trimmed.EnumerateRunes())
        {
            var isSeparator = rune.Value is ' ' or '-' or '_' or '.';
            var isMark = IsMark(rune);
            if (!isSeparator && !IsAdmitted(rune))
            {
                problem = $"The name may hold only letters and digits of the {AdmittedScripts.Names()} alphabets, spaces and - _ . (not '{rune}').";
                return false;
            }
            if (isSeparator && previousWasSeparator)
            {
                problem = "The name must start with a letter or digit and may not have two separators in a row.";
                return false;
            }
            if (isMark && (length == 0 || previousWasSeparator))
            {
                problem = "The name must start with a letter or digit, and a mark must sit on one.";
                return false;
            }
            if (isMark && ++marks > MaxMarksPerLetter)
            {
                problem = $"A letter may carry at most {MaxMarksPerLetter} marks.";
                return false;
            }
            if (!isMark)
            {
                marks = 0;
                previousWasSeparator = isSeparator;
                length++;
            }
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
        problem = "";
        return true;
    }

    /// <summary>Whether a name may hold this character, besides the separators: a letter, digit or mark of the admitted scripts that draws as something.</summary>
    public static bool IsAdmitted(Rune rune) =>
        AdmittedScripts.Contains(rune.Value) && !DrawsAsNothing(rune)
        && (Rune.IsLetter(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.DecimalDigitNumber || IsMark(rune));

    private static bool IsMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Characters that take no ink, or none of their own: controls, format characters, line breaks,
    /// and the blank letters and joiners a script would otherwise let through (Hangul fillers, the
    /// combining grapheme joiner, variation selectors, the braille blank, Khmer's inherent vowels).
    /// </summary>
    public static bool DrawsAsNothing(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        if (Rune.IsControl(rune) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
            return true;
        return rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFFA0
            or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
    }
}
