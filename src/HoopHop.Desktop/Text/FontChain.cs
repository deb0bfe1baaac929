using HarfBuzzSharp;
using HoopHop.Platform.Core;

namespace HoopHop.Desktop.Text;

/// <summary>One font of the chain: the file, read, and the shaper's handle on it.</summary>
internal sealed class ChainFace(string name, SfntFile file, Blob blob, Face face, Font shaper) : IDisposable
{
    public string Name { get; } = name;
    public SfntFile File { get; } = file;
    public Font Shaper { get; } = shaper;

    public bool Has(int codePoint) => Shaper.TryGetNominalGlyph(codePoint, out uint glyph) && glyph != 0;

    public void Dispose()
    {
        Shaper.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}

/// <summary>
/// The fonts a line of outside text (a player's name) is drawn in, tried in order for each
/// character: the UI font first, then every other font file beside it, by name. A character none
/// of them has takes the first font's missing-glyph box.
/// </summary>
internal sealed class FontChain : IDisposable
{
    private FontChain(List<ChainFace> faces) => Faces = faces;

    public IReadOnlyList<ChainFace> Faces { get; }

    /// <summary>The chain for <paramref name="mainFont"/> and the fonts in its folder; null when not even the main font reads.</summary>
    public static FontChain? Load(string mainFont)
    {
        var files = new List<string> { mainFont };
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(mainFont));
            if (folder is not null)
            {
                files.AddRange(Directory.EnumerateFiles(folder)
                    .Where(f => (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                        && !string.Equals(Path.GetFullPath(f), Path.GetFullPath(mainFont), StringComparison.Ordinal))
                    .Order(StringComparer.Ordinal));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var faces = new List<ChainFace>(files.Count);
        foreach (var path in files)
        {
            byte[] data;
            try { data = System.IO.File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Warn($"{GameLog.Name}: the font {Path.GetFileName(path)} could not be read ({e.Message}); names in its script draw as boxes.");
                continue;
            }
            var file = SfntFile.Read(data, out string why);
            if (file is null)
            {
                GameLog.Warn($"{GameLog.Name}: the font {Path.GetFileName(path)} is {why}; names in its script draw as boxes.");
                continue;
            }
            var blob = Blob.FromFile(path);
            var face = new Face(blob, 0);
            var font = new Font(face);
            font.SetFunctionsOpenType();
            faces.Add(new ChainFace(Path.GetFileName(path), file, blob, face, font));
        }
        return faces.Count == 0 ? null : new FontChain(faces);
    }

    /// <summary>The first face that has the character, or -1.</summary>
    public int FaceFor(int codePoint)
    {
        for (int i = 0; i < Faces.Count; i++)
            if (Faces[i].Has(codePoint)) return i;
        return -1;
    }

    public void Dispose()
    {
        foreach (var face in Faces) face.Dispose();
    }
}
