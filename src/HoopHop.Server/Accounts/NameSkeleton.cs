using System.Globalization;
using System.Text;

namespace HoopHop.Server.Accounts;

/// <summary>
/// The key two names share when they look alike: each character replaced by the prototype it is
/// drawn alike with (Unicode's confusables for identifiers, in <c>Confusables/confusables.txt</c>),
/// between decompositions, once before and once after folding case, so that "Аlice", "ALICE" and
/// "alice" share one key, and so do "BiII" and "Bill".
/// </summary>
public static class NameSkeleton
{
    private static readonly Lazy<Dictionary<int, string>> Prototypes = new(Load);

    public static string Key(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Skeleton(Skeleton(name).ToLowerInvariant());
    }

    /// <summary>The confusable skeleton of a string: NFD, each character mapped to its prototype, NFD again.</summary>
    public static string Skeleton(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var map = Prototypes.Value;
        var result = new StringBuilder(text.Length);
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (map.TryGetValue(rune.Value, out var prototype))
                result.Append(prototype);
            else
                result.Append(rune.ToString());
        }
        return result.ToString().Normalize(NormalizationForm.FormD);
    }

    private static Dictionary<int, string> Load()
    {
        using var stream = typeof(NameSkeleton).Assembly.GetManifestResourceStream("confusables.txt")
            ?? throw new InvalidOperationException("the confusables data is missing from the assembly");
        using var reader = new StreamReader(stream);
        var map = new Dictionary<int, string>(6400);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split(';');
            var source = int.Parse(parts[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var prototype = new StringBuilder();
            foreach (var hex in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                prototype.Append(char.ConvertFromUtf32(int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            map[source] = prototype.ToString();
        }
        return map;
    }
}
