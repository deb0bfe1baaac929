using System.Collections.Concurrent;
using System.Numerics;
using HoopHop.Platform.UI;

namespace HoopHop.Art;

/// <summary>
/// The key focus's ring in the shape of the button it marks: round around a round button, a pill
/// around a pill, a rounded card around a card, standing <see cref="Margin"/> off the button with a
/// line <see cref="Thickness"/> thick whatever the button's size. Other shapes get the scene's plain frame.
/// </summary>
internal static class FocusRings
{
    public const float Margin = 8f;
    public const float Thickness = 4f;

    // Rings are few (one per button shape and size) and outlive the scene reloads that ask for them again.
    private static readonly ConcurrentDictionary<(string Shape, float W, float H), Sprite?> Made = new();

    /// <summary>The ring for a button drawn as <paramref name="shape"/> at <paramref name="size"/>, or null for the plain frame.</summary>
    public static Sprite? For(Sprite shape, Vector2 size) =>
        Made.GetOrAdd((shape.Name, size.X, size.Y), static (key, shape) => Make(shape, new Vector2(key.W, key.H)), shape);

    /// <summary>A round ring for a round button whose own picture is something else (a sign on a disc drawn apart).</summary>
    public static Sprite Round(Vector2 size) => For(Icons.Circle, size)!;

    private static Sprite? Make(Sprite shape, Vector2 size)
    {
        if (shape.Primitives.Length == 0) return null;
        var first = shape.Primitives[0];
        float w = size.X + 2 * Margin, h = size.Y + 2 * Margin;
        float side = MathF.Min(w, h);
        if (side <= 2 * Thickness) return null;
        if (!shape.Stretch && first.Kind == PrimitiveKind.Disc)
            return new SpriteBuilder("focus ring").Ring(new Vector2(0.5f), 0.5f, 1f - 2f * Thickness / side).Build();
        if (shape.Stretch && first.Kind == PrimitiveKind.RoundedRectangle)
        {
            // The button's corner radius, grown by the margin, so the ring runs parallel to its edge.
            float radius = first.Size * MathF.Min(size.X, size.Y) / 2f + Margin;
            float roundness = Math.Clamp(radius * 2f / side, 0f, 1f);
            return new SpriteBuilder("focus outline", stretch: true)
                .RoundedOutline(Vector2.Zero, Vector2.One, roundness, Thickness / side)
                .Build();
        }
        return null;
    }
}
