using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;
using Microsoft.Extensions.Configuration;

namespace HoopHop.App.Configuration;

/// <summary>
/// appsettings.json as the configuration's flat "Section:Key" entries, the way its JSON files are
/// read everywhere (an empty object or list is a key without a value, null is an empty text, a
/// number is its text as written), but more forgiving: comments and trailing commas are allowed, a
/// key given twice costs only a line (the last one is used), and a file that cannot be used is one
/// line and the built-in defaults instead of an exception.
/// </summary>
internal static class SettingsFile
{
    /// <summary>appsettings.json is a few hundred bytes; a file past this is not ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The file's entries, keys in any case; null when it is missing or cannot be used, which is one
    /// line in the log, as is each key it gives more than once.
    /// </summary>
    public static Dictionary<string, string?>? Read(string file)
    {
        var read = SafeFile.Read(file, MaxFileBytes);
        switch (read.Status)
        {
            case SafeFileStatus.Missing:
                GameLog.Warn($"{GameLog.Name} settings: \"{file}\" not found; using the built-in defaults.");
                return null;
            case SafeFileStatus.Read:
                break;
            default:
                GameLog.Warn($"{GameLog.Name} settings: cannot read \"{file}\" ({read.Detail}); using the built-in defaults.");
                return null;
        }

        var entries = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var duplicates = new List<string>();
        string? problem = Parse(read.Bytes, entries, duplicates);
        if (problem is not null)
        {
            GameLog.Warn($"{GameLog.Name} settings: cannot read \"{file}\" ({problem}); using the built-in defaults.");
            return null;
        }
        foreach (string key in duplicates)
        {
            GameLog.Warn($"{GameLog.Name} settings: {Shown(key)} appears more than once in \"{file}\"; the last one is used.");
        }
        return entries;
    }

    /// <summary>At most 60 characters of a text as one printable line, for a message that must stay one short line.</summary>
    public static string Shown(string text) => GameLog.OneLine(text, 60);

    /// <summary>Fills <paramref name="into"/> from the JSON in <paramref name="bytes"/>; null, or what is wrong with it and where.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, string?> into, List<string> duplicates)
    {
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
        if (!Utf8.IsValid(json.Span)) return NotUtf8(json.Span);
        try
        {
            using var document = JsonDocument.Parse(json, JsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "expected a JSON object at the top";
            Flatten(document.RootElement, "", into, duplicates);
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";
        }
    }

    private static void Flatten(JsonElement element, string path, Dictionary<string, string?> into, List<string> duplicates)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                bool empty = true;
                foreach (var member in element.EnumerateObject())
                {
                    empty = false;
                    Flatten(member.Value, path.Length == 0 ? member.Name : ConfigurationPath.Combine(path, member.Name), into, duplicates);
                }
                if (empty && path.Length > 0) Set(path, null);
                break;
            case JsonValueKind.Array:
                int index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    Flatten(item, ConfigurationPath.Combine(path, index.ToString(CultureInfo.InvariantCulture)), into, duplicates);
                    index++;
                }
                if (index == 0) Set(path, null);
                break;
            case JsonValueKind.String:
                Set(path, element.GetString());
                break;
            case JsonValueKind.Null:
                Set(path, "");
                break;
            default:
                // Numbers exactly as written, true and false.
                Set(path, element.GetRawText());
                break;
        }

        void Set(string key, string? value)
        {
            if (into.ContainsKey(key) && !duplicates.Contains(key, StringComparer.OrdinalIgnoreCase)) duplicates.Add(key);
            into[key] = value;
        }
    }

    /// <summary>Where the first byte that is not UTF-8 stands, as a line and a byte in it.</summary>
    private static string NotUtf8(ReadOnlySpan<byte> text)
    {
        int at = 0;
        while (at < text.Length && Rune.DecodeFromUtf8(text[at..], out _, out int length) == OperationStatus.Done) at += length;
        int line = 1, lineStart = 0;
        for (int i = 0; i < at; i++)
        {
            if (text[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        return $"not valid UTF-8 at line {line}, byte {at - lineStart + 1}";
    }
}
