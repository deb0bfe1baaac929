using HoopHop.Contracts;
using System.Globalization;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.UI;

namespace HoopHop.Services;

/// <summary>One row of the leaderboard overlay: its back, rank, name and best score.</summary>
public sealed class LeaderboardRowSlot
{
    public required GameObject Root { get; init; }
    public required UiImage Back { get; init; }
    public required UiText Rank { get; init; }
    public required UiText Name { get; init; }
    public required UiText Best { get; init; }
}

/// <summary>One tab button of the leaderboard overlay: a period's, or the daily course's board of the day.</summary>
public sealed class LeaderboardTab
{
    /// <summary>The period the tab shows; unused by the daily tab.</summary>
    public required LeaderboardPeriod Period { get; init; }

    /// <summary>The daily course's tab: today's board, read through the daily service.</summary>
    public bool IsDaily { get; init; }

    public required UiButton Button { get; init; }
    public required UiImage Back { get; init; }
    public required UiText Label { get; init; }
}

/// <summary>
/// Shows the leaderboard screen while the game services have it open: a tab per period and one for
/// the daily course's board of the day (read through the daily service), a loading sign until the
/// tab's board arrives, then the top rows and the player's own with those around it,
/// marked; when the service did not answer, the last board seen with "offline" and when it was read.
/// Game time stands still meanwhile; the close control closes it.
/// </summary>
public class LeaderboardOverlay : Component
{
    public const string LoadingText = "loading…";
    public const string EmptyText = "No scores yet";
    public const string OfflineText = "offline";
    public const string GapText = "…";
    public const int MaxNameLength = 16;
    private const float TurnsPerSecond = 0.8f;

    private static readonly object Holder = new();

    public GameObject Screen { get; set; } = null!;
    public UiButton CloseButton { get; set; } = null!;
    public UiText Status { get; set; } = null!;
    public UiText Footer { get; set; } = null!;
    public GameObject Loading { get; set; } = null!;
    public UiImage? Spinner { get; set; }
    public LeaderboardTab[] Tabs { get; set; } = [];
    public LeaderboardRowSlot[] Rows { get; set; } = [];
    public Color RowColor { get; set; }
    public Color RowTextColor { get; set; }
    public Color OwnRowColor { get; set; }
    public Color OwnRowTextColor { get; set; }
    public Color TabColor { get; set; }
    public Color ChosenTabColor { get; set; }

    /// <summary>The clock that tells whether an offline board was read today; the system's unless a test sets one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private LeaderboardScreen? shown;
    private LeaderboardPeriod shownPeriod;
    private bool shownDaily;
    private LeaderboardViewState shownState;
    private LeaderboardBoard? shownBoard;

    protected override void Start()
    {
        CloseButton.OnClick = Close;
        foreach (var tab in Tabs)
        {
            var period = tab.Period;
            tab.Button.OnClick = tab.IsDaily
                ? () => shown?.SelectDaily(PlatformServices.Daily, Clock.GetUtcNow())
                : () => shown?.Select(period);
        }
        Update();
    }

    protected override void Update()
    {
        var board = PlatformServices.GameServices.Leaderboard;
        if (board is null)
        {
            if (Screen.ActiveSelf) Screen.SetActive(false);
            shown = null;
            Scene.Time.Release(Holder);
            return;
        }

        Scene.Time.Hold(Holder);
        var view = board.Current;
        if (board != shown || board.Period != shownPeriod || board.ShowsDaily != shownDaily || view.State != shownState || view.Board != shownBoard)
        {
            if (board != shown) Screen.SetActive(true);
            shown = board;
            shownPeriod = board.Period;
            shownDaily = board.ShowsDaily;
            shownState = view.State;
            shownBoard = view.Board;
            Present(board, view);
        }
        if (Loading.ActiveSelf && Spinner is not null)
        {
            double turns = Scene.Time.RealNow * TurnsPerSecond;
            Spinner.FillAmount = (float)(turns - Math.Floor(turns));
        }
    }

    public void Close()
    {
        shown?.Close();
        Update();
    }

    /// <summary>
    /// The rows that fit in <paramref name="slots"/>: the top rows, then the player's own with those
    /// around it. When the two do not meet, or do not fit together, a null row stands for the ranks
    /// between them and the top rows give up their last slots, so the player's row always shows.
    /// Only the first rows that can show are looked at, so the work is small whatever a board holds.
    /// </summary>
    public static IReadOnlyList<LeaderboardEntry?> Pick(LeaderboardBoard board, int slots)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (slots <= 0) return [];
        var top = board.Top.Count > slots ? board.Top.Take(slots).ToList() : board.Top;
        var aroundPlayer = board.AroundPlayer.Count > slots + 1 ? board.AroundPlayer.Take(slots + 1).ToList() : board.AroundPlayer;
        var around = aroundPlayer.Where(a => !top.Any(t => t.Id == a.Id)).ToList();
        if (around.Count == 0) return top.Take(slots).ToList<LeaderboardEntry?>();

        bool meets = top.Count == 0 || around.Count < aroundPlayer.Count || around[0].Rank <= top[^1].Rank + 1;
        if (meets && top.Count + around.Count <= slots) return [.. top, .. around];

        int kept = Math.Max(0, slots - 1 - aroundPlayer.Count);
        var picked = new List<LeaderboardEntry?>(top.Take(kept)) { null };
        picked.AddRange(aroundPlayer.Where(a => !picked.Any(p => p?.Id == a.Id)).Take(slots - picked.Count));
        return picked;
    }

    /// <summary>A name as the board shows it: control characters as spaces, long names cut short with "…".</summary>
    public static string ShownName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var chars = name.Trim().Select(c => char.IsControl(c) ? ' ' : c).ToArray();
        var text = new string(chars);
        return text.Length <= MaxNameLength ? text : text[..(MaxNameLength - 1)] + "…";
    }

    /// <summary>The line under the rows: how many players, or "offline" and when the board shown was read.</summary>
    public static string FooterText(LeaderboardView view, DateTimeOffset now, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(zone);
        switch (view.State)
        {
            case LeaderboardViewState.Ready when view.Board is { } board:
                return board.Players == 1 ? "1 player" : board.Players.ToString(CultureInfo.InvariantCulture) + " players";
            case LeaderboardViewState.Offline when view.Board is { } seen:
                var at = TimeZoneInfo.ConvertTime(seen.ReadAt, zone);
                var today = TimeZoneInfo.ConvertTime(now, zone).Date;
                string format = at.Date == today ? "HH:mm" : "d MMM HH:mm";
                return $"{OfflineText} · seen at {at.ToString(format, CultureInfo.InvariantCulture)}";
            case LeaderboardViewState.Offline:
                return OfflineText;
            default:
                return "";
        }
    }

    private void Present(LeaderboardScreen board, LeaderboardView view)
    {
        foreach (var tab in Tabs)
            tab.Back.Color = (tab.IsDaily ? board.ShowsDaily : !board.ShowsDaily && tab.Period == board.Period) ? ChosenTabColor : TabColor;
        bool loading = view.State is LeaderboardViewState.Loading or LeaderboardViewState.NotRead;
        Loading.SetActive(loading);
        var picked = loading || view.Board is null ? [] : Pick(view.Board, Rows.Length);
        Show(picked);
        Status.Text = loading ? LoadingText
            : view.Board is null ? (view.State == LeaderboardViewState.Offline ? OfflineText : EmptyText)
            : picked.Count == 0 ? EmptyText
            : "";
        Footer.Text = view.State == LeaderboardViewState.Offline && view.Board is null ? "" : FooterText(view, Clock.GetUtcNow(), Clock.LocalTimeZone);
    }

    private void Show(IReadOnlyList<LeaderboardEntry?> entries)
    {
        for (int i = 0; i < Rows.Length; i++)
        {
            var slot = Rows[i];
            bool used = i < entries.Count;
            slot.Root.SetActive(used);
            if (!used) continue;
            if (entries[i] is not { } entry)
            {
                slot.Back.Enabled = false;
                slot.Rank.Text = slot.Best.Text = "";
                slot.Name.Text = GapText;
                slot.Name.Color = RowTextColor;
                continue;
            }
            slot.Back.Enabled = true;
            slot.Rank.SetInt(entry.Rank);
            slot.Name.Text = ShownName(entry.Player);
            slot.Best.Text = entry.Score.ToString(CultureInfo.InvariantCulture);
            var back = entry.IsLocalPlayer ? OwnRowColor : RowColor;
            var text = entry.IsLocalPlayer ? OwnRowTextColor : RowTextColor;
            slot.Back.Color = back;
            slot.Rank.Color = slot.Name.Color = slot.Best.Color = text;
        }
    }
}
