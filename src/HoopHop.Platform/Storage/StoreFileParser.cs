using System.Globalization;
using System.Text;
using System.Text.Json;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Storage;

/// <summary>
/// Reads the entries of a store file as far as they go: a file broken part-way still gives every
/// entry before the break, and a bad entry costs only itself. Problems are described in short
/// excerpts, never by quoting what may be megabytes of a broken token.
/// </summary>
internal static class StoreFileParser
{
    public const int FormatVersion = 1;
    private const int MaxExcerpt = 40;

    /// <summary>
    /// Adds what it can read to <paramref name="entries"/>. Returns null when the whole file was
    /// fine, otherwise the first problem and how many more there were.
    /// </summary>
    public static string? Parse(ReadOnlySpan<byte> bytes, List<KeyValuePair<string, StoreValue>> entries)
    {
        var problems = new List<string>();
        bytes = AsUtf8(bytes, problems);
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            problems.Add("the file is empty");
            return problems[0];
        }
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            ReadRoot(ref reader, bytes.Length, entries, problems);
        }
        catch (JsonException e)
        {
            problems.Add($"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }

        return problems.Count switch
        {
            0 => null,
            1 => problems[0],
            _ => $"{problems[0]}; and {problems.Count - 1} more problem{(problems.Count > 2 ? "s" : "")}",
        };
    }

    /// <summary>Drops a UTF-8 byte order mark; UTF-16 text is converted (and counted as a problem, the file is rewritten).</summary>
    private static ReadOnlySpan<byte> AsUtf8(ReadOnlySpan<byte> bytes, List<string> problems)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return bytes[3..];

        Encoding? utf16 = null;
        int skip = 0;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) (utf16, skip) = (Encoding.Unicode, 2);
        else if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) (utf16, skip) = (Encoding.BigEndianUnicode, 2);
        // Without a mark: the opening brace as a 16-bit character.
        else if (bytes.StartsWith("{\0"u8)) utf16 = Encoding.Unicode;
        else if (bytes.StartsWith("\0{"u8)) utf16 = Encoding.BigEndianUnicode;
        if (utf16 is null) return bytes;

        problems.Add("the file is UTF-16 text, expected UTF-8");
        return Encoding.UTF8.GetBytes(utf16.GetString(bytes[skip..]));
    }

    private static void ReadRoot(ref Utf8JsonReader reader, int length, List<KeyValuePair<string, StoreValue>> entries, List<string> problems)
    {
        if (!reader.Read())
        {
            problems.Add("the file is empty");
            return;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            problems.Add($"expected a JSON object at the top, found {Describe(ref reader)}");
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool hasVersion = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("version"u8))
            {
                reader.Read();
                hasVersion = true;
                if (!(reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) && v == FormatVersion))
                {
                    problems.Add($"\"version\" is {Describe(ref reader)}, expected {FormatVersion}");
                }
                reader.Skip();
            }
            else if (reader.ValueTextEquals("ints"u8))
            {
                reader.Read();
                ReadSection(ref reader, length, "ints", StoreValueKind.WholeNumber, entries, seen, problems);
            }
            else if (reader.ValueTextEquals("floats"u8))
            {
                reader.Read();
                ReadSection(ref reader, length, "floats", StoreValueKind.FloatNumber, entries, seen, problems);
            }
            else
            {
                // Not ours: left out, as a later format's addition would be.
                reader.Read();
                reader.Skip();
            }
        }
        if (!hasVersion) problems.Add("\"version\" is missing");
        // Anything after the closing brace but white space makes this throw.
        reader.Read();
    }

    private static void ReadSection(ref Utf8JsonReader reader, int length, string section, StoreValueKind kind,
        List<KeyValuePair<string, StoreValue>> entries, HashSet<string> seen, List<string> problems)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            problems.Add($"\"{section}\" is {Describe(ref reader)}, expected an object");
            reader.Skip();
            return;
        }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? key = KeyOf(ref reader);
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number && reader.BytesConsumed >= length)
            {
                // The file ends inside this number: it may have lost digits, so it is not kept.
                break;
            }
            if (key is null)
            {
                problems.Add($"a key in \"{section}\" is not valid UTF-8");
            }
            else if ((kind == StoreValueKind.WholeNumber ? ReadInt(ref reader) : ReadFloat(ref reader)) is not { } value)
            {
                string expected = kind == StoreValueKind.WholeNumber ? "a whole number" : "a finite number";
                problems.Add($"\"{section}.{Excerpt(key)}\" is {Describe(ref reader)}, expected {expected}");
            }
            else if (!seen.Add(key))
            {
                problems.Add($"\"{Excerpt(key)}\" appears more than once; the first is kept");
            }
            else
            {
                entries.Add(new(key, value));
            }
            reader.Skip();
        }
    }

    private static string? KeyOf(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null; // bytes that are not UTF-8: the key cannot even be named
        }
    }

    /// <summary>
    /// A whole number, however it is written: 137, 137.0 and 1.37e2 are all 137 (a hand edit may
    /// leave any of them). A fraction or a number past the int range is none.
    /// </summary>
    private static StoreValue? ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number) return null;
        if (reader.TryGetInt32(out int i)) return StoreValue.FromInt(i);
        if (reader.TryGetDecimal(out decimal d) && decimal.IsInteger(d) && d >= int.MinValue && d <= int.MaxValue) return StoreValue.FromInt((int)d);
        return null;
    }

    /// <summary>Only finite numbers: a best score of NaN or infinity could never be beaten.</summary>
    private static StoreValue? ReadFloat(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) && float.IsFinite(f) ? StoreValue.FromFloat(f) : null;

    private static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.String => $"the text \"{Excerpt(reader.ValueSpan)}\"",
        JsonTokenType.Number => Excerpt(reader.ValueSpan),
        _ => "nothing",
    };

    private static string Excerpt(ReadOnlySpan<byte> raw) =>
        Excerpt(Encoding.UTF8.GetString(raw[..Math.Min(raw.Length, MaxExcerpt * 4)]));

    /// <summary>At most 40 characters as one printable line, so a message stays one short line.</summary>
    internal static string Excerpt(string text) => GameLog.OneLine(text, MaxExcerpt);
}
