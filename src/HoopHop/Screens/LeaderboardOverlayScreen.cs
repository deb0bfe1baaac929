using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Services;

namespace HoopHop.Screens;

/// <summary>The leaderboard over everything: rank, name and best level of each player, the player's own row marked, and a close control.</summary>
internal sealed class LeaderboardOverlayScreen
{
    public const string RootName = "LeaderboardOverlay";
    public const int RowCount = 10;
    private const float FirstRowY = 300f;
    private const float RowStep = 56f;

    public static readonly Color RowColor = new(1f, 1f, 1f, 0.1f);
    public static readonly Color OwnRowColor = Palette.Button;

    public required GameObject Root { get; init; }
    public required UiButton CloseButton { get; init; }
    public required UiText Status { get; init; }
    public required LeaderboardRowSlot[] Rows { get; init; }

    public static LeaderboardOverlayScreen Build(Scene scene)
    {
        var root = Ui.Screen(scene, RootName, Layers.LeaderboardOverlay, blocksInput: true, active: false);
        Ui.Image(scene, "LeaderboardShade", root, new Vector2(270, 480), new Vector2(540, 960), Icons.Shade, Palette.Overlay.WithAlpha(1f));
        Ui.Image(scene, "LeaderboardPanel", root, new Vector2(270, 520), new Vector2(500, 800), Icons.Panel, RowColor);
        Ui.Image(scene, "LeaderboardIcon", root, new Vector2(270, 80), new Vector2(64, 64), ServiceIcons.Podium, Palette.Button);
        Ui.ShadedText(scene, "LeaderboardTitle", root, new Vector2(270, 180), new Vector2(440, 70), "LEADERBOARD", 52, Palette.Text);

        var close = Ui.Button(scene, "LeaderboardClose", root, new Vector2(484, 64), new Vector2(72, 72), Icons.Circle, Palette.Panel, () => { });
        Ui.Image(scene, "LeaderboardCloseIcon", close.GameObject, new Vector2(484, 64), new Vector2(36, 36), ServiceIcons.Cross, Palette.Text);
        var layer = root.GetComponent<ScreenLayer>()!;
        layer.Back = close;
        layer.TakesEveryKey = true;

        var header = Palette.Text.WithAlpha(0.6f);
        Ui.Text(scene, "LeaderboardRankHeader", root, new Vector2(70, 246), new Vector2(60, 30), "#", 22, header);
        Ui.Text(scene, "LeaderboardNameHeader", root, new Vector2(230, 246), new Vector2(240, 30), "PLAYER", 22, header, TextAlign.Left);
        Ui.Text(scene, "LeaderboardBestHeader", root, new Vector2(410, 246), new Vector2(120, 30), "BEST", 22, header, TextAlign.Right);

        var rows = new LeaderboardRowSlot[RowCount];
        for (int i = 0; i < RowCount; i++)
        {
            float y = FirstRowY + i * RowStep;
            var row = Ui.Group(scene, "LeaderboardRow" + i, root, active: false);
            var back = Ui.Image(scene, "LeaderboardRowBack" + i, row, new Vector2(270, y), new Vector2(460, 48), Icons.Pill, RowColor);
            rows[i] = new LeaderboardRowSlot
            {
                Root = row,
                Back = back,
                Rank = Ui.Text(scene, "LeaderboardRank" + i, row, new Vector2(70, y + 1), new Vector2(60, 40), "", 28, Palette.Text),
                Name = Ui.Text(scene, "LeaderboardName" + i, row, new Vector2(230, y + 1), new Vector2(240, 40), "", 28, Palette.Text, TextAlign.Left),
                Best = Ui.Text(scene, "LeaderboardBest" + i, row, new Vector2(410, y + 1), new Vector2(120, 40), "", 28, Palette.Text, TextAlign.Right),
            };
        }
        var status = Ui.Text(scene, "LeaderboardStatus", root, new Vector2(270, 480), new Vector2(440, 50), "", 32, Palette.Text);
        return new LeaderboardOverlayScreen { Root = root, CloseButton = close, Status = status, Rows = rows };
    }
}
