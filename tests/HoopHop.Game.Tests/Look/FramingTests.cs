using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Interface;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Services;
using HoopHop.Testing;
using HoopHop.Tests.Progress;
using Xunit.Abstractions;

namespace HoopHop.Tests.Look;

/// <summary>Where things land in the window through the camera as drawn.</summary>
internal static class WindowProjection
{
    /// <summary>The window rectangle (UI units, y down) around every vertex drawn by the object and its children.</summary>
    /// <remarks>A hidden object (the marker between drags) is measured where it would show.</remarks>
    public static UiRect Bounds(RenderFrame frame, GameObject root, Func<GameObject, bool>? include = null)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var renderer in Renderers(root))
        {
            if (include is not null && !include(renderer.GameObject)) continue;
            var world = renderer.Transform.LocalToWorld;
            foreach (var v in renderer.Mesh!.Positions)
            {
                var p = frame.Project(Vector3.Transform(v, world)) ?? new Vector2(float.NaN);
                left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
                top = MathF.Min(top, p.Y); bottom = MathF.Max(bottom, p.Y);
            }
        }
        return new UiRect(left, top, right - left, bottom - top);
    }

    private static IEnumerable<MeshRenderer> Renderers(GameObject obj)
    {
        if (obj.GetComponent<MeshRenderer>() is { Mesh: not null } r && r.Enabled) yield return r;
        foreach (var child in obj.Transform.Children)
            foreach (var c in Renderers(child.GameObject)) yield return c;
    }
}

public class FramingTests(ITestOutputHelper output)
{
    /// <summary>The middle band of the window's height that the live basket and the marker keep to.</summary>
    private const float BandTop = 0.25f, BandBottom = 0.70f;

    /// <summary>The basket as the player reads it: hoop, net and board; its post runs down to the floor.</summary>
    private static bool HoopAndBoard(GameObject part) => part.Name is not "Post";

    /// <summary>The crystal's gem, not the glow it casts on the rim below.</summary>
    private static bool Gem(GameObject part) => part.Name is "Gem";

    /// <summary>What must sit in the band, inside the window and clear of the HUD; a miss is a line of text.</summary>
    private static IEnumerable<string> Misframed(RenderFrame frame, string when, params (string Name, UiRect Box, bool InBand)[] things)
    {
        var viewport = frame.Viewport;
        foreach (var (name, box, inBand) in things)
        {
            bool inside = box.X >= 0 && box.Right <= viewport.Width && box.Y >= 0 && box.Bottom <= viewport.Height;
            bool banded = !inBand || (box.Y >= BandTop * viewport.Height && box.Bottom <= BandBottom * viewport.Height);
            if (!inside || !banded) yield return $"{when}: {name} at x {box.X:F0}..{box.Right:F0}, y {box.Y:F0}..{box.Bottom:F0} in {viewport.Width:F0} x {viewport.Height:F0}";
            foreach (var covering in HudOver(frame, box)) yield return $"{when}: {covering} over the {name}";
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void After_each_of_200_landings_the_live_basket_its_crystal_and_the_marker_sit_in_view_clear_of_the_hud(int width, int height)
    {
        using var game = new GameFixture(seed: 11, endless: true);
        game.Host.SetWindowSize(width, height);
        game.Play();
        var marker = game.Scene.FindIncludingInactive("TargetImg")!;
        int landings = 0, throws = 0, crystals = 0;
        var failures = new List<string>();
        int hudShown = 0;
        while (landings < 200 && throws < 260)
        {
            throws++;
            int before = HitIntoTheBasket.points;
            game.ThrowAtLiveBasket();
            game.Host.Step(2);
            if (HitIntoTheBasket.points != before + 1) { game.ContinueAfterFall(); continue; }
            landings++;
            // The camera eases over; by the time a player has taken aim it has come to rest.
            game.Host.RunSeconds(1.2f);
            var frame = game.Host.Frame;
            hudShown = frame.Ui.Count;
            var things = new List<(string, UiRect, bool)>
            {
                ("basket", WindowProjection.Bounds(frame, game.LiveBasket!, HoopAndBoard), true),
                ("marker", WindowProjection.Bounds(frame, marker), true),
            };
            if (HitIntoTheBasket.instance_crystal is { IsDestroyed: false, ActiveSelf: true } gem)
            {
                crystals++;
                things.Add(("crystal", WindowProjection.Bounds(frame, gem, Gem), false));
            }
            failures.AddRange(Misframed(frame, $"landing {landings}", [.. things]));
        }
        output.WriteLine($"{landings} landings in {throws} throws, {crystals} with a crystal standing, {failures.Count} misframed");
        Assert.Equal(200, landings);
        Assert.True(crystals > 20, $"only {crystals} crystals were seen");
        Assert.True(hudShown > 5, $"only {hudShown} HUD elements were on screen");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }

    /// <summary>
    /// A continue puts the object back where it fell sideways, 4 units short of the basket: however far
    /// to the side the miss went, the camera frames the basket and the aim.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(320, 480)]
    [InlineData(2560, 1080)]
    public void After_a_continue_from_a_wide_miss_the_live_basket_and_the_marker_are_in_view_clear_of_the_hud(int width, int height)
    {
        var failures = new List<string>();
        foreach (var miss in new Vector2[] { new(2, 0), new(-2, 0), new(5, 0), new(-5, 0), new(9, 1), new(-9, -1), new(15, 0), new(-22, 3), new(0, -3), new(1, 6) })
        {
            using var game = new GameFixture(seed: 11, endless: true);
            game.Host.SetWindowSize(width, height);
            game.Play();
            game.ThrowAt(game.LiveBasket!.Transform.Position + new Vector3(miss.X, 0, miss.Y));
            game.PlayUntilRestOrFall(4f);
            Assert.True(game.Object("ContinueMenu").ActiveSelf, $"the miss by {miss} fell");
            // The video for the continue played to its end.
            var rewarded = AdmobRewarded.LiveIn(game.Scene)!;
            rewarded.isContinue = true;
            rewarded.HandleRewardBasedVideoCompleted(null, EventArgs.Empty);
            game.Host.RunSeconds(0.35f);
            Assert.False(game.Object("ContinueMenu").ActiveSelf, "the run goes on");
            game.Host.RunSeconds(1.5f);
            // The player takes aim.
            game.DragBy(new Vector2(0f, 0.2f), frames: 4, release: false);
            var frame = game.Host.Frame;
            // Leaned far to the side, the view looks across the course: the basket may stand a little higher than
            // after a landing, still below the HUD.
            failures.AddRange(Misframed(frame, $"{width} x {height}, a miss by {miss}",
                ("basket", WindowProjection.Bounds(frame, game.LiveBasket!, HoopAndBoard), false),
                ("marker", WindowProjection.Bounds(frame, game.Object("TargetImg")), true)));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_marker_aimed_far_under_the_hud_shows_through_it_and_the_hud_comes_back_for_the_throw()
    {
        using var game = new GameFixture(seed: 11, endless: true);
        game.Play();
        var top = game.Object("HudTop").GetComponent<UiFade>()!;
        var record = game.Object("RecordBack").GetComponent<UiImage>()!;
        // Aimed by the keys, far beyond the basket: the marker climbs up the screen under the BEST pill.
        game.Host.HoldKey(Platform.Input.Key.Up, 5.5f);
        var marker = WindowProjection.Bounds(game.Host.Frame, game.Object("TargetImg"));
        Assert.True(record.ScreenRect.Overlaps(marker), $"the far marker {marker} lies under the BEST pill {record.ScreenRect}");
        game.Host.RunSeconds(0.3f);
        Assert.Equal(HudGivesWay.GivenWay, top.Alpha, 2);
        int i = game.Host.Frame.Ui.IndexOf(record);
        Assert.Equal(HudGivesWay.GivenWay, game.Host.Frame.UiAlphas[i], 2);

        // The corners have nothing under them and stay as they are.
        Assert.Equal(1f, game.Object("HudTopLeft").GetComponent<UiFade>()!.Alpha);
        game.Host.PressKey(Platform.Input.Key.Space);
        game.Host.RunSeconds(0.3f);
        Assert.Equal(1f, top.Alpha);
    }

    /// <summary>The visible UI elements of the frame whose rectangles overlap the box.</summary>
    private static IEnumerable<string> HudOver(RenderFrame frame, UiRect box)
    {
        var viewport = frame.Viewport;
        for (int i = 0; i < frame.Ui.Count; i++)
        {
            var e = frame.Ui[i];
            var r = frame.UiRects[i];
            // A full-window layer (a backdrop or the root) frames the view; it covers nothing.
            if (r.W >= viewport.Width && r.H >= viewport.Height) continue;
            if (e is UiImage { Color.A: <= 0.01f } || e is UiText t && t.Chars.IsEmpty || frame.UiAlphas[i] < 0.5f) continue;
            if (r.Overlaps(box)) yield return e.GameObject.Name;
        }
    }
}

public class WideFramingTests(ITestOutputHelper output)
{
    /// <summary>The live hoop's width on screen, in pixels, after the first landing once the camera has come to rest.</summary>
    internal static float HoopPixels(int width, int height)
    {
        using var game = new GameFixture(seed: 11, endless: true);
        game.Host.SetWindowSize(width, height);
        game.Play();
        game.ThrowAtLiveBasket();
        game.Host.RunSeconds(1.5f);
        var frame = game.Host.Frame;
        var rim = WindowProjection.Bounds(frame, game.LiveBasket!, part => part.Name is "Rim");
        return rim.W * frame.Viewport.Scale;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void A_landscape_window_shows_the_hoop_as_large_against_its_height_as_a_portrait_one_against_its_width(int width, int height)
    {
        float portrait = HoopPixels(540, 960);
        float wide = HoopPixels(width, height);
        output.WriteLine($"hoop {portrait:F0} px at 540 x 960 ({portrait / 540:P1} of its width), {wide:F0} px at {width} x {height} ({wide / height:P1} of its height)");
        Assert.True(wide / height >= 0.9f * portrait / 540, $"the hoop is {wide:F0} px at {width} x {height}, {portrait:F0} px at 540 x 960");
    }
}
