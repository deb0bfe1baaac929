using HoopHop.Desktop.Text;

namespace HoopHop.Tests.Desktop;

/// <summary>Players' names through the font chain: each character in a font that has it, shaped, and in its direction on screen.</summary>
public sealed class FontChainTests : IDisposable
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    private readonly FontChain chain = FontChain.Load(Path.Combine(Fonts, "Roboto-Bold.ttf"))!;

    public void Dispose() => chain.Dispose();

    private int Face(string file) => chain.Faces.ToList().FindIndex(f => f.Name == file);

    private uint Nominal(int face, int codePoint)
    {
        Assert.True(chain.Faces[face].Shaper.TryGetNominalGlyph(codePoint, out uint glyph), $"U+{codePoint:X4}");
        return glyph;
    }

    public static TheoryData<string, string> Names => new()
    {
        { "Ἀλέξανδρος", "Roboto-Bold.ttf" },
        { "Достоевский", "Roboto-Bold.ttf" },
        { "Nguyễn Thị Ánh", "Roboto-Bold.ttf" },
        { "你好玩家", "NotoSansCJKsc-Bold-Subset.otf" },
        { "さくら", "NotoSansCJKsc-Bold-Subset.otf" },
        { "김민준", "NotoSansCJKsc-Bold-Subset.otf" },
        { "مرحبا", "NotoSansArabic-Bold.ttf" },
        { "שלום", "NotoSansHebrew-Bold.ttf" },
        { "नमस्ते", "NotoSansDevanagari-Bold.ttf" },
        { "สวัสดีครับ", "NotoSansThai-Bold.ttf" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_in_each_script_draws_in_the_font_for_it_with_no_missing_glyph(string name, string font)
    {
        var line = LineShaper.Shape(chain, name);
        Assert.All(line.Glyphs, g => Assert.Equal(font, chain.Faces[g.Face].Name));
        Assert.All(line.Glyphs, g => Assert.NotEqual(0u, g.Glyph));
        Assert.True(line.Width > 0.3f * name.Length / 2, $"{name}: {line.Width} ems");
    }

    [Fact]
    public void Right_to_left_names_read_right_to_left_with_their_numbers_left_to_right_and_Arabic_joined()
    {
        int arabic = Face("NotoSansArabic-Bold.ttf"), hebrew = Face("NotoSansHebrew-Bold.ttf"), roboto = 0;

        // "مرحبا ١٢٣٤": the line reads from the right, so the number, itself left to right, sits at the left.
        var salaam = LineShaper.Shape(chain, "مرحبا ١٢٣٤");
        Assert.True(salaam.RightToLeft);
        Assert.Equal([.. "١٢٣٤".Select(c => Nominal(arabic, c))], salaam.Glyphs.Take(4).Select(g => g.Glyph));
        // The rightmost glyph is the first letter, in its joined (initial) form, not the letter alone.
        Assert.NotEqual(Nominal(arabic, 'م'), salaam.Glyphs[^1].Glyph);
        Assert.True(salaam.Glyphs.Zip(salaam.Glyphs.Skip(1)).All(p => p.First.X <= p.Second.X + 1e-4f), "left to right on screen");

        var shalom = LineShaper.Shape(chain, "שלום");
        Assert.Equal([.. "םולש".Select(c => Nominal(hebrew, c))], shalom.Glyphs.Select(g => g.Glyph));

        // A left-to-right line keeps its order and turns only the Hebrew word round.
        var mixed = LineShaper.Shape(chain, "ab שלום 12");
        Assert.False(mixed.RightToLeft);
        var glyphs = mixed.Glyphs.Select(g => (g.Face, g.Glyph)).ToArray();
        Assert.Equal([(roboto, Nominal(roboto, 'a')), (roboto, Nominal(roboto, 'b')), (roboto, Nominal(roboto, ' ')),
            .. "םולש".Select(c => (hebrew, Nominal(hebrew, c)))], glyphs[..7]);
        Assert.Equal([(roboto, Nominal(roboto, '1')), (roboto, Nominal(roboto, '2'))], glyphs[^2..]);
    }

    [Fact]
    public void Devanagari_forms_its_conjuncts_and_Thai_keeps_its_marks_on_their_letters()
    {
        // स्त is one conjunct glyph, not a letter, a virama and a letter.
        var namaste = LineShaper.Shape(chain, "नमस्ते");
        Assert.True(namaste.Glyphs.Length < "नमस्ते".Length, $"{namaste.Glyphs.Length} glyphs");
        // The Thai mark above (ั) takes no room of its own: the line is no wider than its letters.
        int thai = Face("NotoSansThai-Bold.ttf");
        var withMark = LineShaper.Shape(chain, "สวัส");
        var without = LineShaper.Shape(chain, "สวส");
        Assert.Equal(without.Width, withMark.Width, 3);
        Assert.All(withMark.Glyphs, g => Assert.Equal(thai, g.Face));
    }

    [Fact]
    public void The_glyph_indexed_copy_rasterises_the_very_glyphs_the_shaper_chose()
    {
        var line = LineShaper.Shape(chain, "مرحبا");
        var copy = chain.Faces[Face("NotoSansArabic-Bold.ttf")].File.GlyphIndexedCopy();
        int[] points = [.. line.Glyphs.Select(g => SfntFile.GlyphBase + (int)g.Glyph)];
        Assert.All(GlyphProbe.Inked(copy, points, 48), Assert.True);
        // The copy answers only by glyph: the letters themselves are gone from its character map.
        Assert.All(GlyphProbe.Inked(copy, [.. "مرحبا".Select(c => (int)c)], 48), Assert.False);
    }
}
