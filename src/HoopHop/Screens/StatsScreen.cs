/*
 * Lays out the statistics screen once and refills it from the player's records on request. Build
 * creates the hidden root, a row for each label and one zero-height bar for each run the record
 * can keep, then hands the created elements to the instance. Bind must follow to give the back
 * button its action. Refresh copies the current numbers into the existing texts and bars, so later
 * changes to the records appear only after another call.
 */
using System.Globalization;
using System.Numerics;
using HoopHop.Art;
using HoopHop.Daily;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Stats;

namespace HoopHop.Screens;

/// <summary>The player's record over the menu: the counts in rows and a bar chart of the last runs' points.</summary>
internal sealed class StatsScreen
{
    /// <summary>
    /// Canvas units with y growing downwards: the bars stand on y 885 and the tallest reaches up
    /// 190, to y 695.
    /// </summary>
    public const float ChartLeft = 45f, ChartWidth = 450f, ChartBottom = 885f, ChartHeight = 190f;
    private const float BarPitch = ChartWidth / PlayerStats.RunsKept;
    /// <summary>
    /// The order is a contract: Show and Refresh write to Values by fixed index, so moving or
    /// inserting a label means renumbering those writes too.
    /// </summary>
    private static readonly string[] Labels =
        ["THROWS", "LANDINGS", "ACCURACY", "LONGEST STREAK", "BEST LEVEL", "BEST ENDLESS SCORE", "CRYSTALS TAKEN", "COINS SPENT", "TIME PLAYED", "DAILY RUNS"];
    private const float RowTop = 203f, RowPitch = 44f;

    public required GameObject Root { get; init; }
    public required UiButton BackButton { get; init; }
    public required UiText[] Values { get; init; }
    public required UiImage[] Bars { get; init; }
    public required UiText ChartNote { get; init; }
    /// <summary>The record the screen shows.</summary>
    public required PlayerStats Record { get; init; }
    /// <summary>The daily course's record, whose runs the screen counts.</summary>
    public required DailyRecord Daily { get; init; }

    public static StatsScreen Build(Scene scene, PlayerStats record, DailyRecord daily)
    {
        var root = Ui.Screen(scene, "Stats", Layers.Stats, blocksInput: true, active: false);
        Ui.Backdrop(scene, "StatsShade", root, Icons.Shade, Palette.Overlay);
        var topLeft = Ui.Anchored(scene, "StatsTopLeft", root, UiAnchor.TopLeft);
        var back = Ui.BackButton(scene, root, topLeft, "Stats");
        Ui.ShadedText(scene, "StatsTitle", root, new Vector2(270, 125), new Vector2(400, 70), "STATS", 60, Palette.Text);

        var values = new UiText[Labels.Length];
        for (int i = 0; i < Labels.Length; i++)
        {
            float y = RowTop + i * RowPitch;
            Ui.Image(scene, "StatsRowBack" + i, root, new Vector2(270, y), new Vector2(470, 40), Icons.Pill, Palette.HudBack);
            Ui.Text(scene, "StatsLabel" + i, root, new Vector2(200, y + 1), new Vector2(290, 36), Labels[i], 24, Palette.Text, TextAlign.Left);
            values[i] = Ui.Text(scene, "StatsValue" + i, root, new Vector2(390, y + 1), new Vector2(170, 36), "0", 26, Palette.Button, TextAlign.Right);
        }

        Ui.ShadedText(scene, "StatsChartTitle", root, new Vector2(270, 650), new Vector2(400, 40), "LAST 50 RUNS", 28, Palette.Text);
        // The centre sits 5 below the middle of the plot, so the panel spans y 685 to 905: 10
        // spare above the tallest bar, 20 below the baseline.
        Ui.Image(scene, "StatsChartBack", root, new Vector2(270, ChartBottom - ChartHeight / 2 + 5), new Vector2(ChartWidth + 30, ChartHeight + 30),
            Icons.Panel, Palette.HudBack);
        var bars = new UiImage[PlayerStats.RunsKept];
        for (int i = 0; i < bars.Length; i++)
        {
            bars[i] = Ui.Image(scene, "StatsBar" + i, root, new Vector2(ChartLeft + (i + 0.5f) * BarPitch, ChartBottom), new Vector2(BarPitch - 2, 0),
                Icons.Shade, Palette.Button);
            // Bars stay hidden until Show finds a run for their slot.
            bars[i].GameObject.SetActive(false);
        }
        var note = Ui.Text(scene, "StatsChartNote", root, new Vector2(270, ChartBottom - ChartHeight / 2), new Vector2(440, 36), "", 24, Palette.Text);
        return new StatsScreen { Root = root, BackButton = back, Values = values, Bars = bars, ChartNote = note, Record = record, Daily = daily };
    }

    /// <summary>
    /// The button is built without an action, so pressing it closes nothing until this has run.
    /// </summary>
    public void Bind(ScreenFlow flow) => BackButton.OnClick = flow.CloseStats;

    /// <summary>Fills the rows and the chart from the record as it is now.</summary>
    public void Refresh()
    {
        // Show fills rows 0 to 8 only; the daily count comes from a separate record and is written
        // here.
        Show(Record);
        Values[9].SetInt(Daily.RunsPlayed);
    }

    /// <summary>Fills the rows and the chart from the record; done when the screen opens.</summary>
    public void Show(PlayerStats stats)
    {
        var c = CultureInfo.InvariantCulture;
        Values[0].SetInt(stats.Throws);
        Values[1].SetInt(stats.Landings);
        // A fraction becomes a percentage with at most one decimal: 0.5 gives "50 %". The
        // invariant culture keeps the decimal point the same on every system.
        Values[2].Text = (stats.Accuracy * 100f).ToString("0.#", c) + " %";
        Values[3].SetInt(stats.LongestStreak);
        Values[4].SetInt(stats.BestLevel);
        Values[5].SetInt(stats.BestEndlessScore);
        Values[6].SetInt(stats.CrystalsTaken);
        Values[7].SetInt(stats.CoinsSpent);
        Values[8].Text = TimePlayed(stats.SecondsPlayed);

        int runs = stats.RunCount;
        // Starting at 1 keeps the division below valid when every run scored zero.
        int most = 1;
        for (int i = 0; i < runs; i++) most = Math.Max(most, stats.RunPoints(i));
        for (int i = 0; i < Bars.Length; i++)
        {
            var bar = Bars[i];
            if (i >= runs)
            {
                bar.GameObject.SetActive(false);
                continue;
            }
            // At least a sliver, so a run without a landing still shows as a run.
            float h = MathF.Max(3f, ChartHeight * stats.RunPoints(i) / most);
            bar.Size = new Vector2(BarPitch - 2, h);
            // Positions are centres, so the bar is raised by half its height to keep its foot on
            // the baseline. With a best of 20, a run of 5 is 47.5 high and centred at y 861.25.
            bar.Transform.Position = new Vector3(ChartLeft + (i + 0.5f) * BarPitch, ChartBottom - h / 2, 0);
            bar.GameObject.SetActive(true);
        }
        ChartNote.Text = runs == 0 ? "no runs yet" : "";
        ChartNote.Transform.Position = new Vector3(270, ChartBottom - ChartHeight / 2, 0);
    }

    /// <summary>
    /// Seconds are dropped from one hour on, and hours do not roll over into days: 125 gives "2 min
    /// 05 s", 3725 gives "1 h 02 min".
    /// </summary>
    public static string TimePlayed(int seconds)
    {
        var c = CultureInfo.InvariantCulture;
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return h > 0 ? string.Create(c, $"{h} h {m:00} min") : string.Create(c, $"{m} min {s:00} s");
    }
}
