using System.Buffers.Binary;
using System.Text;

namespace HoopHop.Desktop.Text;

/// <summary>
/// What the text chain reads of a TrueType or OpenType font file: its em, its line's ascent and
/// descent, its glyph count, and a copy whose character map sends <see cref="GlyphBase"/> + glyph
/// id to each glyph. The window library rasterises by character only; through that copy it draws
/// the very glyphs the shaper chose (a joined Arabic letter, a Devanagari conjunct).
/// </summary>
internal sealed class SfntFile
{
    /// <summary>Where the glyph-indexed copy puts glyph 0: the start of a private-use plane.</summary>
    public const int GlyphBase = 0xF0000;

    private SfntFile(byte[] data, int unitsPerEm, int ascent, int descent, int glyphCount)
    {
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        GlyphCount = glyphCount;
    }

    public byte[] Data { get; }
    public int UnitsPerEm { get; }

    /// <summary>The line's ascent above the baseline, in font units (hhea), as the rasteriser places glyphs by it.</summary>
    public int Ascent { get; }

    /// <summary>The line's descent, negative below the baseline, in font units.</summary>
    public int Descent { get; }

    public int GlyphCount { get; }

    /// <summary>The font in <paramref name="data"/>, or null with why not.</summary>
    public static SfntFile? Read(byte[] data, out string why)
    {
        try
        {
            var tables = Tables(data);
            if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("maxp", out var maxp)
                || !tables.ContainsKey("cmap"))
            {
                why = "not a font: a table it needs is missing";
                return null;
            }
            why = "";
            return new SfntFile(data, U16(data, head.Offset + 18), I16(data, hhea.Offset + 4), I16(data, hhea.Offset + 6), U16(data, maxp.Offset + 4));
        }
        catch (ArgumentOutOfRangeException)
        {
            why = "not a font: it ends inside its tables";
            return null;
        }
    }

    /// <summary>The same font with one character map: <see cref="GlyphBase"/> + id for every glyph id.</summary>
    public byte[] GlyphIndexedCopy()
    {
        var tables = Tables(Data);
        var cmap = GlyphCmap(GlyphCount);
        var kept = tables.Where(t => t.Key != "cmap").Select(t => (t.Key, Bytes: Data.AsMemory(t.Value.Offset, t.Value.Length))).ToList();
        kept.Add(("cmap", cmap));
        kept.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));

        int headerLength = 12 + 16 * kept.Count;
        long total = headerLength + kept.Sum(t => (t.Bytes.Length + 3L) & ~3L);
        var copy = new byte[total];
        BinaryPrimitives.WriteUInt32BigEndian(copy, BinaryPrimitives.ReadUInt32BigEndian(Data));
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(4), (ushort)kept.Count);
        int offset = headerLength;
        for (int i = 0; i < kept.Count; i++)
        {
            var record = copy.AsSpan(12 + 16 * i);
            Encoding.ASCII.GetBytes(kept[i].Key, record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)kept[i].Bytes.Length);
            kept[i].Bytes.Span.CopyTo(copy.AsSpan(offset));
            offset += (kept[i].Bytes.Length + 3) & ~3;
        }
        return copy;
    }

    /// <summary>A cmap with one Windows full-repertoire subtable of format 12 and one group.</summary>
    private static Memory<byte> GlyphCmap(int glyphCount)
    {
        var cmap = new byte[4 + 8 + 16 + 12];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);           // one encoding record
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);           // Windows
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 10);          // full Unicode repertoire
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);          // the subtable follows
        var sub = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub[4..], 16 + 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub[12..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(sub[16..], GlyphBase);
        BinaryPrimitives.WriteUInt32BigEndian(sub[20..], (uint)(GlyphBase + Math.Max(0, glyphCount - 1)));
        BinaryPrimitives.WriteUInt32BigEndian(sub[24..], 0);
        return cmap;
    }

    private static Dictionary<string, (int Offset, int Length)> Tables(byte[] data)
    {
        int count = U16(data, 4);
        var tables = new Dictionary<string, (int, int)>(count);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(data, record, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12));
            if (offset < 0 || length < 0 || (long)offset + length > data.Length) throw new ArgumentOutOfRangeException(nameof(data));
            tables[tag] = (offset, length);
        }
        return tables;
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    private static int I16(byte[] data, int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
}
