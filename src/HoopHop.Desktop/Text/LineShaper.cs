using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace HoopHop.Desktop.Text;

/// <summary>One glyph of a shaped line: which face, which glyph, where its origin sits (in ems from the line's start, y up).</summary>
internal readonly record struct ShapedGlyph(int Face, uint Glyph, float X, float Y);

/// <summary>A line shaped and in visual order, left to right: its glyphs and its width in ems.</summary>
internal sealed record ShapedLine(ShapedGlyph[] Glyphs, float Width, bool RightToLeft);

/// <summary>
/// Shapes one line of text through a <see cref="FontChain"/>: each character goes to the first face
/// that has it (marks, spaces and digits stay with the face of what they follow, where it has them),
/// the runs are put in their direction (right to left for Arabic and Hebrew; a line whose first
/// strong letter is right to left reads right to left as a whole, its numbers and Latin words
/// still left to right), and each run is shaped by HarfBuzz, so Arabic joins, Devanagari forms its
/// conjuncts and Thai stacks its marks.
/// </summary>
internal static class LineShaper
{
    private enum Kind { Left, Right, Number, Neutral, Mark }

    private readonly record struct Piece(int Start, int Length, int Face, bool RightToLeft);

    public static ShapedLine Shape(FontChain chain, string text)
    {
        ArgumentNullException.ThrowIfNull(chain);
        ArgumentNullException.ThrowIfNull(text);
        var runes = new List<(int Index, Rune Rune, Kind Kind)>();
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            runes.Add((i, rune, KindOf(rune)));
            i += used;
        }
        bool paragraphRtl = runes.FirstOrDefault(r => r.Kind is Kind.Left or Kind.Right).Kind == Kind.Right;
        var rtl = ResolveDirections(runes, paragraphRtl);

        // Pieces: the longest stretches of one direction and one face.
        var pieces = new List<Piece>();
        int previousFace = 0;
        for (int r = 0; r < runes.Count; r++)
        {
            var (index, rune, kind) = runes[r];
            int face = kind is Kind.Mark or Kind.Neutral or Kind.Number && r > 0 && chain.Faces[previousFace].Has(rune.Value)
                ? previousFace
                : Math.Max(0, chain.FaceFor(rune.Value));
            previousFace = face;
            if (pieces.Count > 0 && pieces[^1].Face == face && pieces[^1].RightToLeft == rtl[r])
                pieces[^1] = pieces[^1] with { Length = index + rune.Utf16SequenceLength - pieces[^1].Start };
            else
                pieces.Add(new Piece(index, rune.Utf16SequenceLength, face, rtl[r]));
        }

        var glyphs = new List<ShapedGlyph>(text.Length);
        float pen = 0f;
        using var buffer = new Buffer();
        foreach (var piece in VisualOrder(pieces, paragraphRtl))
        {
            var face = chain.Faces[piece.Face];
            buffer.ClearContents();
            buffer.AddUtf16(text.AsSpan(piece.Start, piece.Length));
            buffer.GuessSegmentProperties();
            buffer.Direction = piece.RightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
            face.Shaper.Shape(buffer);
            float perUnit = 1f / face.File.UnitsPerEm;
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            for (int g = 0; g < infos.Length; g++)
            {
                glyphs.Add(new ShapedGlyph(piece.Face, infos[g].Codepoint, pen + positions[g].XOffset * perUnit, positions[g].YOffset * perUnit));
                pen += positions[g].XAdvance * perUnit;
            }
        }
        return new ShapedLine(glyphs.ToArray(), pen, paragraphRtl);
    }

    /// <summary>Right to left or not, for each character: strong letters keep theirs, numbers read left to right, neutrals and marks take their surroundings'.</summary>
    private static bool[] ResolveDirections(List<(int Index, Rune Rune, Kind Kind)> runes, bool paragraphRtl)
    {
        var rtl = new bool[runes.Count];
        for (int r = 0; r < runes.Count; r++)
        {
            switch (runes[r].Kind)
            {
                case Kind.Right:
                    rtl[r] = true;
                    break;
                case Kind.Left:
                case Kind.Number:
                    rtl[r] = false;
                    break;
                case Kind.Mark:
                    rtl[r] = r > 0 && rtl[r - 1];
                    break;
                default:
                    // Between two right-to-left letters (a number counts as one in a right-to-left line), a space is one too.
                    bool before = Strong(runes, r, -1, paragraphRtl), after = Strong(runes, r, +1, paragraphRtl);
                    rtl[r] = before == after ? before : paragraphRtl;
                    break;
            }
        }
        return rtl;
    }

    private static bool Strong(List<(int Index, Rune Rune, Kind Kind)> runes, int from, int step, bool paragraphRtl)
    {
        for (int r = from + step; r >= 0 && r < runes.Count; r += step)
        {
            switch (runes[r].Kind)
            {
                case Kind.Right: return true;
                case Kind.Left: return false;
                case Kind.Number: return paragraphRtl;
            }
        }
        return paragraphRtl;
    }

    /// <summary>
    /// The pieces left to right on screen. In a left-to-right line each right-to-left stretch turns
    /// round as a whole; in a right-to-left line the whole line turns and each left-to-right stretch
    /// keeps its own order.
    /// </summary>
    private static List<Piece> VisualOrder(List<Piece> pieces, bool paragraphRtl)
    {
        var ordered = new List<Piece>(pieces.Count);
        int i = 0;
        while (i < pieces.Count)
        {
            int j = i;
            while (j < pieces.Count && pieces[j].RightToLeft == pieces[i].RightToLeft) j++;
            var stretch = pieces.GetRange(i, j - i);
            if (stretch[0].RightToLeft) stretch.Reverse();
            if (paragraphRtl) ordered.InsertRange(0, stretch);
            else ordered.AddRange(stretch);
            i = j;
        }
        return ordered;
    }

    private static Kind KindOf(Rune rune)
    {
        int c = rune.Value;
        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark) return Kind.Mark;
        if (category == UnicodeCategory.DecimalDigitNumber) return Kind.Number;
        if (c is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF))
            return Rune.IsLetter(rune) ? Kind.Right : Kind.Neutral;
        return Rune.IsLetter(rune) ? Kind.Left : Kind.Neutral;
    }
}
