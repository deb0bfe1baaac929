using System.Collections.Concurrent;
using System.Numerics;
using System.Threading.Channels;
using HoopHop.Platform.Core;
using HoopHop.Platform.UI;
using Raylib_cs;

namespace HoopHop.Desktop.Text;

/// <summary>
/// Draws lines the UI font's own atlas cannot (a player's name in any script) through the
/// <see cref="FontChain"/>: a worker shapes each new line and rasterises the glyphs it needs into an
/// atlas per font, which the main thread only uploads; until then the line is left out for a frame
/// or two. The fonts are read at the first such line, on the worker; a window that never shows one
/// pays nothing.
/// </summary>
internal sealed class ChainText : IDisposable
{
    /// <summary>Rasterised at this line height (the rasteriser's size) and drawn scaled.</summary>
    public const int LoadSize = 64;
    private const int GlyphPadding = 2;

    /// <summary>A font's atlas starts afresh beyond this many glyphs (1024 x 4096 at most), and the lines shaped so far are shaped again.</summary>
    public const int MaxGlyphsPerFace = 512;

    /// <summary>Lines kept shaped; beyond this they are all shaped again as they show.</summary>
    public const int MaxLines = 512;

    private readonly string mainFont;
    private readonly ConcurrentDictionary<string, Shaped> shaped = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> asked = new(StringComparer.Ordinal);
    private readonly Channel<string> work = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<AtlasBuild> built = new();
    private readonly CancellationTokenSource stop = new();
    private Task? worker;
    private FaceAtlas[] atlases = [];
    private FontChain? chain;
    private (float Ascent, float Height)[] metrics = [];
    private readonly List<HashSet<uint>> wanted = new();
    private readonly List<byte[]?> indexedCopies = new();

    private volatile bool unavailable;

    public ChainText(string mainFont) => this.mainFont = mainFont;

    /// <summary>True once the fonts turned out unreadable or the worker failed: texts then draw in the UI font alone.</summary>
    public bool Unavailable => unavailable;

    private sealed record Shaped(ShapedLine Line, int[] Need);

    private readonly unsafe struct AtlasBuild(int face, int generation, GlyphInfo* glyphs, Rectangle* recs, int count, Image image, (float, float)[] metrics)
    {
        public readonly int Face = face, Generation = generation, Count = count;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Image = image;
        public readonly (float Ascent, float Height)[] Metrics = metrics;
    }

    private struct FaceAtlas
    {
        public Font Font;
        public int Generation;
    }

    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/>, once it is shaped; null before.</summary>
    public float? Measure(string text, float size)
    {
        if (!Ready(text, out var line)) return null;
        return line.Width * EmFor(size);
    }

    /// <summary>Draws the line in the box, aligned across it and centred down it, or asks for it to be shaped.</summary>
    public void Draw(string text, Rectangle box, float size, TextAlign align, Raylib_cs.Color color)
    {
        if (!Ready(text, out var line)) return;
        float em = EmFor(size);
        float width = line.Width * em;
        float left = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - width,
            _ => box.X + (box.Width - width) / 2f,
        };
        // The baseline where the UI font's own text of this size has it, so both kinds of text line up.
        float top = box.Y + (box.Height - size) / 2f;
        float baseline = top + size * metrics[0].Ascent;
        var glyphs = line.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            ref var atlas = ref atlases[g.Face];
            var (ascent, height) = metrics[g.Face];
            // The rasteriser places a glyph by its font's ascent and sizes it by its line height.
            var at = new Vector2(left + g.X * em, baseline - (ascent + g.Y) * em);
            Raylib.DrawTextCodepoint(atlas.Font, SfntFile.GlyphBase + (int)g.Glyph, at, em * height, color);
        }
    }

    /// <summary>Ems per unit of a UI text size: the UI font's line height is the size.</summary>
    private float EmFor(float size) => size / metrics[0].Height;

    private bool Ready(string text, out ShapedLine line)
    {
        line = null!;
        TakeBuilt();
        if (!shaped.TryGetValue(text, out var s))
        {
            if (asked.TryAdd(text, true))
            {
                worker ??= Task.Run(Work);
                work.Writer.TryWrite(text);
            }
            return false;
        }
        var need = s.Need;
        if (need.Length > atlases.Length || metrics.Length == 0) return false;
        for (int f = 0; f < need.Length; f++)
            if (atlases[f].Generation < need[f]) return false;
        line = s.Line;
        return true;
    }

    /// <summary>On the main thread: the atlases the worker made go to the GPU, each replacing its font's last.</summary>
    private unsafe void TakeBuilt()
    {
        while (built.TryDequeue(out var b))
        {
            if (atlases.Length <= b.Face) Array.Resize(ref atlases, b.Metrics.Length);
            metrics = b.Metrics;
            var image = b.Image;
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            ref var atlas = ref atlases[b.Face];
            if (atlas.Generation > 0) Raylib.UnloadFont(atlas.Font);
            atlas.Font = new Font { BaseSize = LoadSize, GlyphCount = b.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = b.Recs, Glyphs = b.Glyphs };
            atlas.Generation = b.Generation;
        }
    }

    private async Task Work()
    {
        int generation = 0;
        try
        {
            await foreach (var text in work.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                chain ??= FontChain.Load(mainFont);
                if (chain is null)
                {
                    unavailable = true;
                    return;
                }
                var line = LineShaper.Shape(chain, text);
                var faceMetrics = chain.Faces.Select(f => ((float)f.File.Ascent / f.File.UnitsPerEm, (float)(f.File.Ascent - f.File.Descent) / f.File.UnitsPerEm)).ToArray();
                while (wanted.Count < chain.Faces.Count)
                {
                    wanted.Add(new HashSet<uint>());
                    indexedCopies.Add(null);
                }
                var need = new int[chain.Faces.Count];
                foreach (var face in line.Glyphs.Select(g => g.Face).Distinct())
                {
                    var glyphs = line.Glyphs.Where(g => g.Face == face).Select(g => g.Glyph).ToHashSet();
                    if (glyphs.IsSubsetOf(wanted[face]))
                    {
                        need[face] = 1;
                        continue;
                    }
                    if (wanted[face].Count + glyphs.Count > MaxGlyphsPerFace)
                    {
                        wanted[face].Clear();
                        shaped.Clear();
                        asked.Clear();
                        asked[text] = true;
                    }
                    wanted[face].UnionWith(glyphs);
                    generation++;
                    need[face] = generation;
                    Build(chain, face, generation, faceMetrics);
                }
                if (shaped.Count >= MaxLines)
                {
                    shaped.Clear();
                    asked.Clear();
                    asked[text] = true;
                }
                shaped[text] = new Shaped(line, need);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // The names then draw in the UI font alone; the game goes on.
            unavailable = true;
            GameLog.Warn($"{GameLog.Name}: names in other scripts cannot be drawn ({e.GetType().Name}: {e.Message}).");
        }
    }

    /// <summary>Rasterises every glyph wanted of one face into a new atlas, for the main thread to upload.</summary>
    private unsafe void Build(FontChain fonts, int face, int generation, (float, float)[] faceMetrics)
    {
        var copy = indexedCopies[face] ??= fonts.Faces[face].File.GlyphIndexedCopy();
        var codepoints = wanted[face].Select(g => SfntFile.GlyphBase + (int)g).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* bytes = copy)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, copy.Length, LoadSize, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return;
        Rectangle* recs;
        var image = GlyphPacking.Pack(glyphs, codepoints.Length, GlyphPadding, out recs);
        Raylib.ImageMipmaps(&image);
        built.Enqueue(new AtlasBuild(face, generation, glyphs, recs, codepoints.Length, image, faceMetrics));
    }

    public unsafe void Dispose()
    {
        work.Writer.TryComplete();
        stop.Cancel();
        if (worker is not null) GameLog.Settle(worker, "drawing names in other scripts", TimeSpan.FromSeconds(2));
        while (built.TryDequeue(out var b))
        {
            Raylib.UnloadImage(b.Image);
            Raylib.UnloadFontData(b.Glyphs, b.Count);
            Raylib.MemFree(b.Recs);
        }
        foreach (var atlas in atlases)
            if (atlas.Generation > 0) Raylib.UnloadFont(atlas.Font);
        chain?.Dispose();
        stop.Dispose();
    }
}
