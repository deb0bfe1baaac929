/*
 * Reads the font files' bytes to check that each code point DisplayNameRule admits has a glyph in
 * some font beside the test binaries. The test unites the maps of the .ttf and .otf files into one
 * set, then walks the whole Unicode range against it, so a character may be absent from one font
 * when another has it. CharacterMap finds a font's cmap table and collects the code points it
 * maps, with U16 and U32 reading the big-endian numbers.
 */
using System.Buffers.Binary;
using System.Text;
using HoopHop.Contracts.Names;

namespace HoopHop.Tests.Look;

/// <summary>A player's name is drawn in the game's fonts: every character the name rule admits must have a glyph in one of them.</summary>
public sealed class NameGlyphTests
{
    [Fact]
    public void Every_character_a_name_may_hold_has_a_glyph_in_the_games_fonts()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var covered = new HashSet<int>();
        foreach (var file in Directory.GetFiles(folder).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
            covered.UnionWith(CharacterMap(File.ReadAllBytes(file)));
        Assert.Contains('A', covered); // the fonts were read

        var admitted = 0;
        var missing = new List<string>();
        for (var c = 0; c <= 0x10FFFF; c++)
        {
            // Rune.IsValid must come first: the loop also runs through the surrogates D800 to
            // DFFF, for which the Rune constructor throws.
            if (!Rune.IsValid(c) || !DisplayNameRule.IsAdmitted(new Rune(c)))
                continue;
            admitted++;
            if (!covered.Contains(c))
                missing.Add($"U+{c:X4}");
        }
        // Without this floor, a rule that admitted almost nothing would leave the missing list
        // empty and pass.
        Assert.True(admitted > 1000, $"only {admitted} characters admitted");
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(" ", missing.Take(50)));
        foreach (var separator in " -_.")
            Assert.Contains(separator, covered);
    }

    /// <summary>The code points a font maps to a glyph, from its Unicode character map subtables (formats 4 and 12).</summary>
    private static HashSet<int> CharacterMap(byte[] font)
    {
        var data = font.AsSpan();
        int tables = U16(data, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // Table records start at byte 12 and take 16 bytes each: tag, checksum, offset,
            // length. The offset is therefore 8 bytes into the record.
            if (Encoding.ASCII.GetString(font, 12 + i * 16, 4) == "cmap")
                cmap = (int)U32(data, 12 + i * 16 + 8);
        }
        Assert.True(cmap >= 0, "the font has no character map");
        var points = new HashSet<int>();
        int count = U16(data, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            int platform = U16(data, cmap + 4 + i * 8), encoding = U16(data, cmap + 6 + i * 8);
            // Keeps the Unicode platform (0) and the Windows Unicode encodings (3 with 1 or 10);
            // other subtables may be keyed by codes that are not Unicode.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
                continue;
            var sub = cmap + (int)U32(data, cmap + 8 + i * 8);
            switch (U16(data, sub))
            {
                case 4:
                    int segments = U16(data, sub + 6) / 2;
                    // Four parallel arrays of 16-bit values; the extra 2 skips a padding word
                    // after the end codes. With 3 segments they begin at 14, 22, 28 and 34.
                    int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
                    for (var s = 0; s < segments; s++)
                    {
                        int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2), delta = U16(data, deltas + s * 2), range = U16(data, ranges + s * 2);
                        for (var c = start; c <= end && c != 0xFFFF; c++)
                        {
                            // The mask makes the unsigned delta act as a signed one: 0x41 + 0xFFE0
                            // gives 0x21. A nonzero range is a byte offset counted from its own
                            // slot in the array.
                            var glyph = range == 0 ? (c + delta) & 0xFFFF : U16(data, ranges + s * 2 + range + (c - start) * 2);
                            // Glyph 0 means no glyph, so the delta must not turn it into a real
                            // one.
                            if (range != 0 && glyph != 0)
                                glyph = (glyph + delta) & 0xFFFF;
                            if (glyph != 0)
                                points.Add(c);
                        }
                    }
                    break;
                case 12:
                    var groups = (int)U32(data, sub + 12);
                    for (var g = 0; g < groups; g++)
                    {
                        var at = sub + 16 + g * 12;
                        // Both ends of a group are inclusive, and its glyph number is not read.
                        for (var c = (int)U32(data, at); c <= (int)U32(data, at + 4); c++)
                            points.Add(c);
                    }
                    break;
            }
        }
        return points;
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
}
