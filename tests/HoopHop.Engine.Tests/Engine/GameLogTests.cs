/*
 * Checks that GameLog turns outside text into single printable lines and that warnings carry the
 * game's name. The text tests call OneLine directly. The warning tests first open a
 * CapturedWarnings, then log, then compare its lines. GameLog.Name is static, so expected lines
 * are built from it, and the test that sets it puts it back.
 */
using HoopHop.Platform.Core;
using HoopHop.Testing;

namespace HoopHop.Tests.Engine;

public class GameLogTests
{
    // Built here, not in attributes: an attribute cannot carry a lone surrogate.
    public static TheoryData<string, string> Texts => new()
    {
        { "plain text, ünïcode and 🏀 stay", "plain text, ünïcode and 🏀 stay" },
        { "a\nb\r\nc\td", @"a\nb\r\nc\td" },
        { "\u001b[31mred\u001b[0m\u0007\u007f\u0085", @"\x1b[31mred\x1b[0m\x07\x7f\x85" },
        { "evil\u202etxt.exe\u2028next\u200b", @"evil\u202etxt.exe\u2028next\u200b" },
        { "lone " + (char)0xD800 + " half", @"lone \ud800 half" },
    };

    /// <summary>
    /// With discovery enumeration off the rows are read when the test runs, so the odd strings need
    /// not be serialised first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts), DisableDiscoveryEnumeration = true)]
    public void Outside_text_becomes_one_printable_line(string text, string line) =>
        Assert.Equal(line, GameLog.OneLine(text));

    /// <summary>
    /// The limit counts escaped output and leaves out the ellipsis: "ab\n" fills 4 as a, b,
    /// backslash, n. With limit 3 the ball, two chars long, would end at 4, so it is dropped whole.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", 5, "abcde…")]
    [InlineData("ab\ncd", 4, @"ab\n…")]
    [InlineData("ab🏀cd", 3, "ab…")]
    public void A_long_text_is_cut_after_the_limit_without_splitting_an_escape_or_a_pair(string text, int limit, string line) =>
        Assert.Equal(line, GameLog.OneLine(text, limit));

    [Fact]
    public void Every_warning_is_one_line_whatever_its_values_hold()
    {
        using var warnings = new CapturedWarnings();
        GameLog.Warn(GameLog.Name + ": \"a\nFAKE: line\" ignored.");
        Assert.Equal(GameLog.Name + @": ""a\nFAKE: line"" ignored.", Assert.Single(warnings.Lines).TrimEnd('\r'));
    }

    [Fact]
    public void Every_warning_starts_with_the_games_name_and_a_parts_writer_reaches_the_log_where_it_points_at_the_time()
    {
        // The name is shared by the whole process, so the finally block must restore it even when
        // an assertion fails.
        string name = GameLog.Name;
        GameLog.Name = "HoopHop";
        try
        {
            using var warnings = new CapturedWarnings();
            GameLog.Warn("the fog shader did not compile");
            GameLog.Warn("HoopHop store: kept as it was");
            GameLog.Writer.WriteLine("HoopHop settings: Window:Width \"x\" is not a number");
            // Text without a line end waits for the newline written next, and only then counts as
            // one line with the name put before it.
            GameLog.Writer.Write("no sound device");
            GameLog.Writer.Write('\n');
            Assert.Equal(
                ["HoopHop: the fog shader did not compile", "HoopHop store: kept as it was",
                 "HoopHop settings: Window:Width \"x\" is not a number", "HoopHop: no sound device"],
                warnings.Lines.Select(l => l.TrimEnd('\r')));
        }
        finally
        {
            GameLog.Name = name;
        }
    }

    [Fact]
    public void A_wait_whose_failure_nothing_else_sees_gives_it_one_line_and_a_task_stopped_on_purpose_none()
    {
        using var warnings = new CapturedWarnings();
        using var stop = new CancellationTokenSource();
        // Task.FromCanceled throws unless its token is already cancelled.
        stop.Cancel();

        Assert.False(GameLog.Settle(Task.FromException(new IOException("disk gone")), "saving"));
        Assert.True(GameLog.Settle(Task.FromCanceled(stop.Token), "the worker"));
        Assert.True(GameLog.Settle(Task.CompletedTask, "nothing"));

        Assert.Equal(GameLog.Name + ": saving failed: disk gone", Assert.Single(warnings.Lines).TrimEnd('\r'));
    }
}
