using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Look;

/// <summary>Where things land on the 540 x 960 portrait canvas through the camera as drawn.</summary>
internal static class CanvasProjection
{
    public const float Width = 540f, Height = 960f;

    /// <summary>The canvas point (x right, y down) of a world point, or null behind the camera.</summary>
    public static Vector2? Project(RenderFrame frame, Vector3 world)
    {
        var view = Vector3.Transform(world - frame.CameraPosition, Quaternion.Inverse(frame.CameraRotation));
        if (view.Z <= frame.CameraNear) return null;
        float t = MathF.Tan(frame.CameraFieldOfView * MathF.PI / 360f);
        float ndcX = view.X / (view.Z * t * (Width / Height));
        float ndcY = view.Y / (view.Z * t);
        return new Vector2((1 + ndcX) / 2 * Width, (1 - ndcY) / 2 * Height);
    }

    /// <summary>The canvas rectangle around every vertex drawn by the object and its children.</summary>
    /// <remarks>A hidden object (the marker between drags) is measured where it would show.</remarks>
    public static (float Left, float Top, float Right, float Bottom) Bounds(RenderFrame frame, GameObject root, Func<GameObject, bool>? include = null)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var renderer in Renderers(root))
        {
            if (include is not null && !include(renderer.GameObject)) continue;
            var world = renderer.Transform.LocalToWorld;
            foreach (var v in renderer.Mesh!.Positions)
            {
                var p = Project(frame, Vector3.Transform(v, world)) ?? new Vector2(float.NaN);
                left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
                top = MathF.Min(top, p.Y); bottom = MathF.Max(bottom, p.Y);
            }
        }
        return (left, top, right, bottom);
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
    private const float BandTop = 0.25f * CanvasProjection.Height, BandBottom = 0.70f * CanvasProjection.Height;

    /// <summary>The basket as the player reads it: hoop, net and board; its post runs down to the floor.</summary>
    private static bool HoopAndBoard(GameObject part) => part.Name is not "Post";

    [Fact]
    public void After_each_of_200_landings_the_live_basket_and_the_marker_sit_in_the_middle_band()
    {
        using var game = new GameFixture(seed: 11, endless: true);
        game.Play();
        var marker = game.Scene.FindIncludingInactive("TargetImg")!;
        int landings = 0, throws = 0;
        float highest = float.MaxValue, lowest = float.MinValue, leftmost = float.MaxValue, rightmost = float.MinValue;
        var failures = new List<string>();
        var hudCovers = new SortedSet<string>();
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
            foreach (var (name, box) in new[]
                     {
                         ("basket", CanvasProjection.Bounds(frame, game.LiveBasket!, HoopAndBoard)),
                         ("marker", CanvasProjection.Bounds(frame, marker)),
                     })
            {
                highest = MathF.Min(highest, box.Top); lowest = MathF.Max(lowest, box.Bottom);
                leftmost = MathF.Min(leftmost, box.Left); rightmost = MathF.Max(rightmost, box.Right);
                bool inside = box.Top >= BandTop && box.Bottom <= BandBottom && box.Left >= 0 && box.Right <= CanvasProjection.Width;
                if (!inside) failures.Add($"landing {landings}: {name} at x {box.Left:F0}..{box.Right:F0}, y {box.Top:F0}..{box.Bottom:F0}");
                foreach (var covering in HudOver(frame, box)) hudCovers.Add($"{covering} over the {name}");
            }
        }
        output.WriteLine($"{landings} landings in {throws} throws; basket and marker spanned x {leftmost:F0}..{rightmost:F0}, y {highest:F0}..{lowest:F0} (band {BandTop:F0}..{BandBottom:F0})");
        Assert.Equal(200, landings);
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
        Assert.True(hudShown > 5, $"only {hudShown} HUD elements were on screen");
        Assert.True(hudCovers.Count == 0, string.Join("\n", hudCovers));
    }

    /// <summary>The visible UI elements of the frame whose rectangles overlap the box.</summary>
    private static IEnumerable<string> HudOver(RenderFrame frame, (float Left, float Top, float Right, float Bottom) box)
    {
        foreach (var e in frame.Ui)
        {
            var (x, y, w, h) = e.CanvasRect;
            // A full-canvas layer (a backdrop or the root) frames the view; it covers nothing.
            if (w >= CanvasProjection.Width && h >= CanvasProjection.Height) continue;
            if (e is UiImage { Color.A: <= 0.01f } || e is UiText t && t.Chars.IsEmpty) continue;
            if (x < box.Right && x + w > box.Left && y < box.Bottom && y + h > box.Top) yield return e.GameObject.Name;
        }
    }
}
