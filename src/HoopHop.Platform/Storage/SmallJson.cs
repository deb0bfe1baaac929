/*
 * Turns UTF-8 JSON bytes into a tree of values with a single-pass recursive-descent parser. The
 * entry point drops a leading byte order mark and hands the rest to a stack-only parser, whose
 * methods share one cursor plus the line counters used for error positions. Each parsing method
 * starts with the cursor on the first byte of its construct and leaves it just past the last,
 * while the object and array methods skip the space between tokens. Failures surface as one
 * exception type and no partial tree is returned. Numbers stay text, so range and precision are
 * left to the reader.
 */
using System.Text;

namespace HoopHop.Platform.Storage;

/// <summary>What a JSON value is.</summary>
public enum SmallJsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// One value of a parsed JSON text. A number keeps the text it was written as, so a reader decides
/// what it may be (a whole number, a fraction, something too large for any type).
/// </summary>
public sealed class SmallJsonValue
{
    /// <summary>
    /// Shared by every value that is given no list of its own, so nothing may ever add to these two
    /// lists: an entry would appear in unrelated strings, numbers and literals.
    /// </summary>
    private static readonly List<KeyValuePair<string, SmallJsonValue>> NoMembers = [];
    private static readonly List<SmallJsonValue> NoItems = [];

    /// <summary>
    /// Keeps the lists it is given without copying them; the parser hands over a freshly built list
    /// and does not touch it afterwards. Nothing here checks that the kind matches the text or the
    /// lists.
    /// </summary>
    internal SmallJsonValue(SmallJsonKind kind, string text = "",
        List<KeyValuePair<string, SmallJsonValue>>? members = null, List<SmallJsonValue>? items = null)
    {
        Kind = kind;
        Text = text;
        Members = members ?? NoMembers;
        Items = items ?? NoItems;
    }

    public SmallJsonKind Kind { get; }

    /// <summary>A string's value, or a number as written; empty for the other kinds.</summary>
    public string Text { get; }

    /// <summary>An object's members in file order, repeated names included.</summary>
    public IReadOnlyList<KeyValuePair<string, SmallJsonValue>> Members { get; }

    /// <summary>An array's items.</summary>
    public IReadOnlyList<SmallJsonValue> Items { get; }
}

/// <summary>A JSON text that could not be read; <see cref="Exception.Message"/> says where or why in a few words.</summary>
public sealed class SmallJsonException : Exception
{
    internal SmallJsonException(string reason) : base(reason) { }
}

/// <summary>
/// Reads the small JSON files the game needs before its window opens (the settings, the window's
/// placement). Strict JSON by default; comments and trailing commas when asked. The general JSON
/// library costs more to load than these files take to read, and the window waits for them.
/// </summary>
public static class SmallJson
{
    /// <summary>
    /// Counts objects and arrays open at once, not plain values. Each level costs nested calls, and
    /// a stack overflow cannot be caught in .NET, so the limit turns very deep input into an
    /// ordinary exception.
    /// </summary>
    public const int DefaultMaxDepth = 64;

    /// <summary>
    /// Throws on malformed bytes, where the default decoder would quietly put U+FFFD in their place
    /// and change a name or value.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The value in <paramref name="utf8"/> (a byte order mark first is fine); throws <see cref="SmallJsonException"/>.</summary>
    public static SmallJsonValue Parse(ReadOnlySpan<byte> utf8, bool allowCommentsAndTrailingCommas = false, int maxDepth = DefaultMaxDepth)
    {
        // Cut off before the parser sees it, so the byte positions in errors count from after the
        // mark. A mark anywhere else outside a string is a syntax error.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var parser = new Parser(utf8, allowCommentsAndTrailingCommas, maxDepth);
        return parser.Document();
    }

    /// <summary>
    /// Mutable and good for one text: the methods advance the fields in place, so a copy of the
    /// struct would carry on from its own position. After an exception the fields are left as they
    /// were at the failure.
    /// </summary>
    private ref struct Parser(ReadOnlySpan<byte> text, bool relaxed, int maxDepth)
    {
        private readonly ReadOnlySpan<byte> text = text;
        private int at;
        private int line;
        private int lineStart;
        private int depth;

        public SmallJsonValue Document()
        {
            SkipSpace();
            var value = Value();
            SkipSpace();
            if (at < text.Length) throw Invalid();
            return value;
        }

        private SmallJsonValue Value()
        {
            if (at >= text.Length) throw Invalid();
            switch (text[at])
            {
                case (byte)'{': return Object();
                case (byte)'[': return Array();
                case (byte)'"': return new SmallJsonValue(SmallJsonKind.String, String());
                case (byte)'t': Literal("true"u8); return new SmallJsonValue(SmallJsonKind.True);
                case (byte)'f': Literal("false"u8); return new SmallJsonValue(SmallJsonKind.False);
                case (byte)'n': Literal("null"u8); return new SmallJsonValue(SmallJsonKind.Null);
                // Any other byte lands here, a stray ']' or a letter included; Number rejects
                // whatever does not begin a number, so no separate check is needed.
                default: return new SmallJsonValue(SmallJsonKind.Number, Number());
            }
        }

        private SmallJsonValue Object()
        {
            Enter();
            var members = new List<KeyValuePair<string, SmallJsonValue>>();
            at++;
            SkipSpace();
            if (!Take((byte)'}'))
            {
                while (true)
                {
                    if (at >= text.Length || text[at] != '"') throw Invalid();
                    string name = String();
                    SkipSpace();
                    if (!Take((byte)':')) throw Invalid();
                    SkipSpace();
                    members.Add(new(name, Value()));
                    SkipSpace();
                    if (Take((byte)'}')) break;
                    if (!Take((byte)',')) throw Invalid();
                    SkipSpace();
                    // Reached only after a member and its comma, so even the relaxed form refuses
                    // {,}.
                    if (relaxed && Take((byte)'}')) break;
                }
            }
            depth--;
            return new SmallJsonValue(SmallJsonKind.Object, members: members);
        }

        private SmallJsonValue Array()
        {
            Enter();
            var items = new List<SmallJsonValue>();
            at++;
            SkipSpace();
            if (!Take((byte)']'))
            {
                while (true)
                {
                    // After a strict trailing comma the cursor is on ']', which Value passes to
                    // Number and so rejects.
                    items.Add(Value());
                    SkipSpace();
                    if (Take((byte)']')) break;
                    if (!Take((byte)',')) throw Invalid();
                    SkipSpace();
                    if (relaxed && Take((byte)']')) break;
                }
            }
            depth--;
            return new SmallJsonValue(SmallJsonKind.Array, items: items);
        }

        private void Enter()
        {
            // With a limit of 64, the 64th nested container is accepted and the 65th throws. The
            // matching decrement runs only when a container closes properly, as a failed parse is
            // abandoned.
            if (++depth > maxDepth) throw Invalid();
        }

        private string String()
        {
            at++; // the opening quote
            int start = at;
            while (at < text.Length && text[at] != '"' && text[at] != '\\' && text[at] >= 0x20) at++;
            // Without an escape the whole string is decoded in one go, with no builder. Otherwise
            // the scan stopped at a backslash, a control byte or the end of the text, and the loop
            // below sorts out which.
            if (at < text.Length && text[at] == '"')
            {
                string plain = Decode(text[start..at]);
                at++;
                return plain;
            }

            var built = new StringBuilder(Decode(text[start..at]));
            while (true)
            {
                // Raw control bytes, line breaks among them, must be escaped in JSON. Refusing
                // them also means a string can never span lines, so the line counters need no care
                // here.
                if (at >= text.Length || text[at] < 0x20) throw Invalid();
                byte b = text[at];
                if (b == '"')
                {
                    at++;
                    return built.ToString();
                }
                if (b != '\\')
                {
                    int runStart = at;
                    while (at < text.Length && text[at] != '"' && text[at] != '\\' && text[at] >= 0x20) at++;
                    // Decoding run by run cannot split a character: runs end at an ASCII byte or
                    // the end of the text, and every byte of a multi-byte UTF-8 sequence is 0x80
                    // or above.
                    built.Append(Decode(text[runStart..at]));
                    continue;
                }
                if (++at >= text.Length) throw Invalid();
                switch (text[at])
                {
                    case (byte)'"': built.Append('"'); break;
                    case (byte)'\\': built.Append('\\'); break;
                    case (byte)'/': built.Append('/'); break;
                    case (byte)'b': built.Append('\b'); break;
                    case (byte)'f': built.Append('\f'); break;
                    case (byte)'n': built.Append('\n'); break;
                    case (byte)'r': built.Append('\r'); break;
                    case (byte)'t': built.Append('\t'); break;
                    case (byte)'u': built.Append(Unicode()); break;
                    default: throw Invalid();
                }
                // Steps over the last byte of the escape: the letter itself, or the fourth hex
                // digit, where Unicode leaves the cursor.
                at++;
            }
        }

        /// <summary>The character of a \uXXXX escape (at points at the u), a surrogate pair taken whole.</summary>
        private string Unicode()
        {
            char first = Hex4();
            if (!char.IsSurrogate(first)) return first.ToString();
            if (char.IsHighSurrogate(first) && at + 2 < text.Length && text[at + 1] == '\\' && text[at + 2] == 'u')
            {
                at += 2;
                char second = Hex4();
                if (char.IsLowSurrogate(second)) return new string([first, second]);
            }
            throw new SmallJsonException(NotUtf8);
        }

        private char Hex4()
        {
            // Needs the cursor on the u and all four digits inside the text. It ends on the last
            // digit, not past it. For 00e9 the value runs 0, 0, 14, 233; four digits cannot exceed
            // 0xFFFF, so the cast loses nothing.
            if (at + 4 >= text.Length) throw Invalid();
            int value = 0;
            for (int i = 1; i <= 4; i++)
            {
                int digit = HexDigit(text[at + i]);
                if (digit < 0)
                {
                    // Moves to the offending digit so the error names its position rather than
                    // that of the u.
                    at += i;
                    throw Invalid();
                }
                value = value * 16 + digit;
            }
            at += 4;
            return (char)value;
        }

        private static int HexDigit(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        private static string Decode(ReadOnlySpan<byte> bytes)
        {
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new SmallJsonException(NotUtf8);
            }
        }

        /// <summary>-?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?, returned as written.</summary>
        private string Number()
        {
            int start = at;
            Take((byte)'-');
            // A leading zero ends the whole part, so "01" is read as 0 and the caller then fails
            // on the leftover 1.
            if (!Take((byte)'0') && !Digits()) throw Invalid();
            if (Take((byte)'.') && !Digits()) throw Invalid();
            if (Take((byte)'e') || Take((byte)'E'))
            {
                if (!Take((byte)'+')) Take((byte)'-');
                if (!Digits()) throw Invalid();
            }
            return Encoding.ASCII.GetString(text[start..at]);
        }

        private bool Digits()
        {
            int start = at;
            while (at < text.Length && text[at] is >= (byte)'0' and <= (byte)'9') at++;
            return at > start;
        }

        private void Literal(ReadOnlySpan<byte> word)
        {
            for (int i = 0; i < word.Length; i++, at++)
            {
                // The cursor advances with each match, so the error points at the first wrong
                // byte. What follows the word is the caller's check: "truex" fails there on the x.
                if (at >= text.Length || text[at] != word[i]) throw Invalid();
            }
        }

        private bool Take(byte b)
        {
            if (at >= text.Length || text[at] != b) return false;
            at++;
            return true;
        }

        private void SkipSpace()
        {
            while (at < text.Length)
            {
                byte b = text[at];
                if (b == '\n')
                {
                    at++;
                    // Only the line feed counts, so a CR LF pair is one line. Code that consumes a
                    // line feed must update both counters, as here and in SkipComment, or error
                    // positions drift.
                    line++;
                    lineStart = at;
                }
                else if (b is (byte)' ' or (byte)'\t' or (byte)'\r') at++;
                else if (b == '/' && relaxed) SkipComment();
                else return;
            }
        }

        private void SkipComment()
        {
            if (at + 1 >= text.Length) throw Invalid();
            if (text[at + 1] == '/')
            {
                while (at < text.Length && text[at] != '\n') at++;
                // Leaves the line feed for SkipSpace to count; a comment ended by the end of the
                // text is fine.
                return;
            }
            if (text[at + 1] != '*') throw Invalid();
            at += 2;
            while (true)
            {
                if (at + 1 >= text.Length)
                {
                    at = text.Length;
                    throw Invalid();
                }
                if (text[at] == '*' && text[at + 1] == '/')
                {
                    at += 2;
                    return;
                }
                if (text[at] == '\n')
                {
                    line++;
                    lineStart = at + 1;
                }
                at++;
            }
        }

        /// <summary>
        /// Reports the cursor's present place, counted from one and in bytes, not characters, so
        /// callers move the cursor to the culprit before calling.
        /// </summary>
        private readonly SmallJsonException Invalid() =>
            new($"not valid JSON at line {line + 1}, byte {at - lineStart + 1}");
    }

    /// <summary>
    /// Used for malformed bytes and for unpaired surrogate escapes alike; unlike syntax errors, it
    /// carries no position.
    /// </summary>
    private const string NotUtf8 = "text that is not valid UTF-8";
}
