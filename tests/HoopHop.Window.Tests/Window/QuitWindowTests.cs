using Xunit.Abstractions;

namespace HoopHop.Tests.Window;

/// <summary>
/// Every way out the game survives saves: a quit signal runs the same quit as closing the window,
/// a window destroyed from outside ends the game orderly, a lost display still saves before the
/// end, a display that refuses the game ends it with one line, and a second game on the same
/// folder says it does not save.
/// </summary>
public sealed class QuitWindowTests(ITestOutputHelper output) : WindowCase(output)
{
    private string Data => Path.Combine(Folder, "data");

    private string Shown => Path.Combine(Folder, "shown.txt");

    /// <summary>
    /// Starts the game in the background ($game) and waits until its first frame is on the screen, and
    /// a few frames more; a game that ends before that ends the script. What the game prints goes to
    /// the file and to the case's output.
    /// </summary>
    private string StartAndWait => $"""
        HOOPHOP_FIRST_FRAME_STAMP=1 "{GameExecutable}" --data-dir "{Data}" --seed 3 > >(tee "{Shown}") &
        game=$!
        until grep -q "first frame presented" "{Shown}" 2>/dev/null; do kill -0 $game 2>/dev/null || exit 1; sleep 0.05; done
        sleep 0.2
        """;

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_quit_signal_saves_the_store_and_the_window_and_ends_the_game(string signal)
    {
        var ended = Path.Combine(Folder, "ended.txt");
        // With job control on, the game is started as from a terminal: SIGINT is not ignored in the background.
        var script = $"""
            set -m
            {StartAndWait}
            kill -{signal} $game
            wait $game
            echo $? > "{ended}"
            """;
        var (exit, _, stderr) = RunUnderXvfb("540x960", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Equal("0", File.ReadAllText(ended).Trim());
        Assert.Contains($"SIG{signal} received", stderr);
        Assert.Contains("\"AmountCoins\": 0", File.ReadAllText(Path.Combine(Data, "store.json")));
        Assert.Contains("\"Width\": 540", File.ReadAllText(Path.Combine(Data, "window.json")));
    }

    [WindowFact]
    public void A_window_destroyed_from_outside_ends_the_game_orderly_and_saves()
    {
        var script = $"""
            {StartAndWait}
            xdotool windowclose "$(xdotool search --name HoopHop | head -1)"
            wait $game
            """;
        var (exit, _, stderr) = RunUnderXvfb("540x960", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Contains("the X server reported an error", stderr);
        Assert.Contains("\"AmountCoins\": 0", File.ReadAllText(Path.Combine(Data, "store.json")));
        // A lost window has no place to remember; nothing unreadable is written for it.
        Assert.False(File.Exists(Path.Combine(Data, "window.json")));
    }

    [WindowFact]
    public void A_display_that_goes_away_still_gets_the_game_saved_before_the_end()
    {
        Assert.NotNull(Xvfb.Run);
        string display = Path.Combine(Folder, "display");
        var script = $"""
            Xvfb -displayfd 3 -screen 0 540x960x24 -nolisten tcp 3> "{display}" 2>/dev/null &
            server=$!
            while [ ! -s "{display}" ]; do sleep 0.05; done
            export DISPLAY=:$(cat "{display}")
            {StartAndWait}
            kill $server
            wait $game
            """;
        var (_, _, stderr) = Run("bash", ["-c", script]);

        Assert.Contains("the connection to the X server was lost; saving", stderr);
        Assert.Contains("\"AmountCoins\": 0", File.ReadAllText(Path.Combine(Data, "store.json")));
    }

    [WindowFact]
    public void A_display_that_turns_the_game_away_gets_one_line_and_the_no_display_exit_not_a_crash()
    {
        // xvfb-run's server lets in only who holds its cookie; the game is given none.
        var script = $"""
            XAUTHORITY="{Path.Combine(Folder, "no-cookie")}" "{GameExecutable}" --data-dir "{Data}" --quit-after 2
            """;
        var (exit, _, stderr) = RunUnderXvfb("540x960", ["bash", "-c", script]);

        Assert.Equal(2, exit);
        Assert.Single(stderr.Split('\n'), l => l.StartsWith("HoopHop needs a display", StringComparison.Ordinal));
        Assert.DoesNotContain("click shorter than a frame", stderr);
    }

    [WindowFact]
    public void A_second_game_on_the_same_folder_says_it_does_not_save_and_the_first_saves_as_ever()
    {
        var second = Path.Combine(Folder, "second.txt");
        var script = $"""
            "{GameExecutable}" --data-dir "{Data}" --seed 3 --quit-after 4 &
            first=$!
            xdotool search --sync --name HoopHop > /dev/null
            "{GameExecutable}" --data-dir "{Data}" --seed 3 --quit-after 1.5 2> "{second}"
            wait $first
            """;
        var (exit, _, stderr) = RunUnderXvfb("540x960", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Contains("another game is playing on the data folder", File.ReadAllText(second));
        Assert.DoesNotContain("another game", stderr);
        Assert.Contains("\"Width\": 540", File.ReadAllText(Path.Combine(Data, "window.json")));
    }
}
