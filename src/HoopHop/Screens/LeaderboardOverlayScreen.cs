using HoopHop.Contracts;
using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.UI;
using HoopHop.Services;

namespace HoopHop.Screens;

/// <summary>
/// The leaderboard over everything: a tab for all time, this week and today, and one for the daily
/// course's board of the day; rank, name and best
/// level of the top players and of the player with those around them, the player's own row marked;
/// a loading sign, and a line under the rows (how many players, or "offline" and when the board shown
/// was read); and a close control, which closes it, as going back does. Its <see cref="Overlay"/>
/// shows it while the game services have the leaderboard open, from the "Overlays" object it is put on.
/// </summary>
internal sealed class LeaderboardOverlayScreen
{
    public const string RootName = "LeaderboardOverlay";
    /// <summary>
    /// Also the length of Rows, so a board can show at most this many entries. The last row is
    /// centred at 352 + 9 * 50 = 802 and ends at 824, above the footer, whose box starts at 858;
    /// one more row would end at 874 and run into it.
    /// </summary>
    public const int RowCount = 10;
    private const float FirstRowY = 352f;
    /// <summary>
    /// Rows are 44 high, which leaves a gap of 6 between neighbours.
    /// </summary>
    private const float RowStep = 50f;
    private const float TabsY = 246f;

    /// <summary>
    /// Mostly transparent white, used for the panel as well as the rows, so a row reads as a
    /// lighter band where the two overlap.
    /// </summary>
    public static readonly Color RowColor = new(1f, 1f, 1f, 0.1f);
    public static readonly Color OwnRowColor = Palette.Button;
    public static readonly Color TabColor = Palette.Panel;
    public static readonly Color ChosenTabColor = Palette.Button;

    private static readonly (LeaderboardPeriod Period, bool IsDaily, string Name, string Label, float X)[] TabLayout =
    [
        (LeaderboardPeriod.AllTime, false, "LeaderboardAllTime", "ALL TIME", 90f),
        (LeaderboardPeriod.Week, false, "LeaderboardWeek", "WEEK", 210f),
        (LeaderboardPeriod.Today, false, "LeaderboardToday", "TODAY", 330f),
        (LeaderboardPeriod.Today, true, "LeaderboardDaily", "DAILY", 450f),
    ];

    public required GameObject Root { get; init; }
    /// <summary>What shows this screen and fills it; it binds the close control and the tabs at its start.</summary>
    public required LeaderboardOverlay Overlay { get; init; }

    public static LeaderboardOverlayScreen Build(Scene scene)
    {
        var root = Ui.Screen(scene, RootName, Layers.LeaderboardOverlay, blocksInput: true, active: false);
        Ui.Backdrop(scene, "LeaderboardShade", root, Icons.Shade, Palette.Overlay.WithAlpha(1f));
        Ui.Image(scene, "LeaderboardPanel", root, new Vector2(270, 530), new Vector2(500, 780), Icons.Panel, RowColor);
        Ui.Image(scene, "LeaderboardIcon", root, new Vector2(270, 80), new Vector2(64, 64), ServiceIcons.Podium, Palette.Button);
        Ui.ShadedText(scene, "LeaderboardTitle", root, new Vector2(270, 172), new Vector2(440, 70), "LEADERBOARD", 52, Palette.Text);

        var topRight = Ui.Anchored(scene, "LeaderboardTopRight", root, UiAnchor.TopRight);
        var close = Ui.Button(scene, "LeaderboardClose", topRight, new Vector2(484, 64), new Vector2(72, 72), Icons.Circle, Palette.Panel);
        Ui.Image(scene, "LeaderboardCloseIcon", close.GameObject, new Vector2(484, 64), new Vector2(36, 36), ServiceIcons.Cross, Palette.Text);
        var layer = root.GetComponent<ScreenLayer>()!;
        layer.Back = close;
        layer.TakesEveryKey = true;

        var tabs = new LeaderboardTab[TabLayout.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            var (period, isDaily, name, label, x) = TabLayout[i];
            var button = Ui.Button(scene, name, root, new Vector2(x, TabsY), new Vector2(112, 52), Icons.Pill, TabColor);
            var text = Ui.Text(scene, name + "Label", button.GameObject, new Vector2(x, TabsY + 1), new Vector2(106, 40), label, 22, Palette.Text);
            tabs[i] = new LeaderboardTab { Period = period, IsDaily = isDaily, Button = button, Back = button.GameObject.GetComponent<UiImage>()!, Label = text };
        }

        var header = Palette.Text.WithAlpha(0.6f);
        Ui.Text(scene, "LeaderboardRankHeader", root, new Vector2(70, 304), new Vector2(70, 30), "#", 22, header);
        Ui.Text(scene, "LeaderboardNameHeader", root, new Vector2(230, 304), new Vector2(240, 30), "PLAYER", 22, header, TextAlign.Left);
        Ui.Text(scene, "LeaderboardBestHeader", root, new Vector2(410, 304), new Vector2(120, 30), "BEST", 22, header, TextAlign.Right);

        var rows = new LeaderboardRowSlot[RowCount];
        for (int i = 0; i < RowCount; i++)
        {
            float y = FirstRowY + i * RowStep;
            var row = Ui.Group(scene, "LeaderboardRow" + i, root, active: false);
            var back = Ui.Image(scene, "LeaderboardRowBack" + i, row, new Vector2(270, y), new Vector2(460, 44), Icons.Pill, RowColor);
            rows[i] = new LeaderboardRowSlot
            {
                Root = row,
                Back = back,
                Rank = Ui.Text(scene, "LeaderboardRank" + i, row, new Vector2(70, y + 1), new Vector2(70, 40), "", 28, Palette.Text),
                Name = Ui.Text(scene, "LeaderboardName" + i, row, new Vector2(230, y + 1), new Vector2(240, 40), "", 28, Palette.Text, TextAlign.Left),
                Best = Ui.Text(scene, "LeaderboardBest" + i, row, new Vector2(410, y + 1), new Vector2(120, 40), "", 28, Palette.Text, TextAlign.Right),
            };
        }
        var loading = Ui.Group(scene, "LeaderboardLoading", root, active: false);
        var spinner = Ui.Image(scene, "LeaderboardSpinner", loading, new Vector2(270, 470), new Vector2(56, 56), Icons.Ring, Palette.Text);
        spinner.FillMethod = FillMethod.Radial360;
        var status = Ui.Text(scene, "LeaderboardStatus", root, new Vector2(270, 540), new Vector2(440, 50), "", 32, Palette.Text);
        var footer = Ui.Text(scene, "LeaderboardFooter", root, new Vector2(270, 876), new Vector2(440, 36), "", 24, Palette.Text.WithAlpha(0.8f));
        return new LeaderboardOverlayScreen
        {
            Root = root,
            Overlay = new LeaderboardOverlay
            {
                Screen = root,
                CloseButton = close,
                Status = status,
                Footer = footer,
                Loading = loading,
                Spinner = spinner,
                Tabs = tabs,
                Rows = rows,
                RowColor = RowColor,
                RowTextColor = Palette.Text,
                OwnRowColor = OwnRowColor,
                OwnRowTextColor = Palette.ButtonText,
                TabColor = TabColor,
                ChosenTabColor = ChosenTabColor,
            },
        };
    }
}
