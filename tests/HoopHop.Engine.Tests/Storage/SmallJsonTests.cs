/*
 * Runs literal JSON texts through the parser and compares what comes out. Accepted texts become a
 * value tree that Shown flattens into one string, so a single comparison covers kinds, order and
 * number spelling. Rejected texts are judged by the exception and, in most tests, its message,
 * which callers can rely on to name the line and byte of the error. The tests share no state.
 */
using System.Text;
using HoopHop.Platform.Storage;

namespace HoopHop.Tests.Storage;

public sealed class SmallJsonTests
{
    /// <summary>A parsed value written back compactly, numbers as they were written.</summary>
    private static string Shown(SmallJsonValue value) => value.Kind switch
    {
        SmallJsonKind.Object => "{" + string.Join(",", value.Members.Select(m => $"{m.Key}={Shown(m.Value)}")) + "}",
        SmallJsonKind.Array => "[" + string.Join(",", value.Items.Select(Shown)) + "]",
        SmallJsonKind.String => "'" + value.Text + "'",
        SmallJsonKind.Number => value.Text,
        _ => value.Kind.ToString().ToLowerInvariant(),
    };

    [Theory]
    [InlineData("""{ "a": 1, "b": [true, false, null], "c": { "d": "e" } }""", "{a=1,b=[true,false,null],c={d='e'}}")]
    [InlineData(""" [ -0, 12.5e-3, 1E+400, 0.25 ] """, "[-0,12.5e-3,1E+400,0.25]")]
    [InlineData("\"\\\" \\\\ \\/ \\b\\f\\n\\r\\t \\u00e9 \\ud83c\\udfc0 h\u00e9\"", "'\" \\ / \b\f\n\r\t \u00e9 \U0001F3C0 h\u00e9'")]
    [InlineData("""{ "x": 1, "x": 2 }""", "{x=1,x=2}")]
    [InlineData("""{}""", "{}")]
    [InlineData("\uFEFF[]", "[]")]
    public void Reads_what_json_allows(string text, string expected) =>
        Assert.Equal(expected, Shown(SmallJson.Parse(Encoding.UTF8.GetBytes(text))));

    [Theory]
    [InlineData("", 1, 1)]
    [InlineData("{", 1, 2)]
    [InlineData("{ \"a\" 1 }", 1, 7)]
    [InlineData("{ \"a\": 1, }", 1, 11)]
    [InlineData("[1, 2,]", 1, 7)]
    [InlineData("[01]", 1, 3)]
    [InlineData("[1.]", 1, 4)]
    [InlineData("[+1]", 1, 2)]
    [InlineData("[.5]", 1, 2)]
    [InlineData("[1e]", 1, 4)]
    [InlineData("[tru]", 1, 5)]
    [InlineData("[NaN]", 1, 2)]
    [InlineData("{}\n\n  x", 3, 3)]
    [InlineData("\"a\nb\"", 1, 3)]
    [InlineData("\"\\x\"", 1, 3)]
    [InlineData("\"\\u12G4\"", 1, 6)]
    [InlineData("\"unterminated", 1, 14)]
    [InlineData("// no comments here\n{}", 1, 1)]
    [InlineData("{ 'a': 1 }", 1, 3)]
    public void Rejects_the_rest_saying_where(string text, int line, int bytePosition)
    {
        var e = Assert.Throws<SmallJsonException>(() => SmallJson.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.Equal($"not valid JSON at line {line}, byte {bytePosition}", e.Message);
    }

    [Fact]
    public void Comments_and_trailing_commas_only_when_asked()
    {
        const string text = "// window\n{ /* size */ \"w\": 1, \"list\": [1, 2,], }\n";
        Assert.Equal("{w=1,list=[1,2]}", Shown(SmallJson.Parse(Encoding.UTF8.GetBytes(text), allowCommentsAndTrailingCommas: true)));
        // Allowing comments does not excuse one that is never closed.
        var open = Assert.Throws<SmallJsonException>(() => SmallJson.Parse("{ /* open"u8, allowCommentsAndTrailingCommas: true));
        Assert.StartsWith("not valid JSON", open.Message);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'"', 0xFF, (byte)'"' })]
    [InlineData(new byte[] { (byte)'"', 0xC3, (byte)'"' })]
    [InlineData(new byte[] { (byte)'"', (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0', (byte)'"' })]
    public void Text_that_is_not_utf8_is_named_as_such(byte[] bytes)
    {
        var e = Assert.Throws<SmallJsonException>(() => SmallJson.Parse(bytes));
        Assert.Equal("text that is not valid UTF-8", e.Message);
    }

    [Fact]
    public void Nesting_stops_at_the_depth_limit()
    {
        // The limit is inclusive: three open arrays pass with maxDepth 3, and the fourth throws.
        Assert.Equal("[[[]]]", Shown(SmallJson.Parse("[[[]]]"u8, maxDepth: 3)));
        Assert.Throws<SmallJsonException>(() => SmallJson.Parse("[[[[]]]]"u8, maxDepth: 3));
        // Deep enough to overflow a recursive reader's stack, were there no limit.
        Assert.Throws<SmallJsonException>(() => SmallJson.Parse(Encoding.ASCII.GetBytes(new string('[', 100_000))));
    }
}
