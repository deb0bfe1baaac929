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

/// <summary>
/// Shows the leaderboard screen while the game services have it open: "loading…" until the rows
/// arrive, then the ranked rows with the player's own row marked. Game time stands still meanwhile;
/// the close control closes it.
/// </summary>
public class LeaderboardOverlay : Component
{
    public const string LoadingText = "loading…";
    public const string EmptyText = "No scores yet";
    public const int MaxNameLength = 16;

    private static readonly object Holder = new();

    public GameObject Screen { get; set; } = null!;
    public UiButton CloseButton { get; set; } = null!;
    public UiText Status { get; set; } = null!;
    public LeaderboardRowSlot[] Rows { get; set; } = [];
    public Color RowColor { get; set; }
    public Color RowTextColor { get; set; }
    public Color OwnRowColor { get; set; }
    public Color OwnRowTextColor { get; set; }

    private LeaderboardScreen? shown;
    private bool filled;

    protected override void Start()
    {
        CloseButton.OnClick = Close;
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
        if (board != shown)
        {
            shown = board;
            filled = false;
            Show([]);
            Status.Text = LoadingText;
            Screen.SetActive(true);
        }
        if (!filled && board.IsReady)
        {
            filled = true;
            var picked = Pick(board.Rows, Rows.Length);
            Show(picked);
            Status.Text = picked.Count == 0 ? EmptyText : "";
        }
    }

    public void Close()
    {
        shown?.Close();
        Update();
    }

    /// <summary>
    /// The rows that fit in <paramref name="slots"/>: the best ones, and when the player's own row ranks
    /// below them, the player's row in the last slot.
    /// </summary>
    public static IReadOnlyList<LeaderboardEntry> Pick(IReadOnlyList<LeaderboardEntry> ranked, int slots)
    {
        if (slots <= 0) return [];
        var picked = ranked.Take(slots).ToList();
        var own = ranked.FirstOrDefault(r => r.IsLocalPlayer);
        if (own is not null && !picked.Contains(own)) picked[^1] = own;
        return picked;
    }

    /// <summary>A name as the board shows it: control characters as spaces, long names cut short with "…".</summary>
    public static string ShownName(string name)
    {
        var chars = name.Trim().Select(c => char.IsControl(c) ? ' ' : c).ToArray();
        var text = new string(chars);
        return text.Length <= MaxNameLength ? text : text[..(MaxNameLength - 1)] + "…";
    }

    private void Show(IReadOnlyList<LeaderboardEntry> entries)
    {
        for (int i = 0; i < Rows.Length; i++)
        {
            var slot = Rows[i];
            bool used = i < entries.Count;
            slot.Root.SetActive(used);
            if (!used) continue;
            var entry = entries[i];
            slot.Rank.SetInt(entry.Rank);
            slot.Name.Text = ShownName(entry.Player);
            slot.Best.Text = entry.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var back = entry.IsLocalPlayer ? OwnRowColor : RowColor;
            var text = entry.IsLocalPlayer ? OwnRowTextColor : RowTextColor;
            slot.Back.Color = back;
            slot.Rank.Color = slot.Name.Color = slot.Best.Color = text;
        }
    }
}
