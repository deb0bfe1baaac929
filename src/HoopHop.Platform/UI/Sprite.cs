using System.Numerics;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.UI;

public enum PrimitiveKind : byte { Rectangle, RoundedRectangle, Disc, Ring, Polygon, Line, Text, RoundedOutline }

/// <summary>
/// One drawing step of a sprite, in the sprite's own box: x right and y down from 0 to 1. Radii and
/// thicknesses are shares of the box's shorter side; ring angles are degrees clockwise from 12 o'clock.
/// </summary>
public sealed record SpritePrimitive
{
    public PrimitiveKind Kind { get; init; }
    /// <summary>Top-left corner, the centre of a disc or ring, or a line's start.</summary>
    public Vector2 A { get; init; }
    /// <summary>Bottom-right corner, or a line's end.</summary>
    public Vector2 B { get; init; }
    /// <summary>Disc or ring radius, line thickness, corner roundness (0..1) or text height.</summary>
    public float Size { get; init; }
    /// <summary>A ring's inner radius as a share of its radius; an outline's thickness.</summary>
    public float Inner { get; init; }
    public float StartDegrees { get; init; }
    public float EndDegrees { get; init; } = 360f;
    /// <summary>The points of a convex polygon, in order around it.</summary>
    public Vector2[] Points { get; init; } = [];
    public string Text { get; init; } = "";
    public Color Color { get; init; } = Color.White;
    /// <summary>True: the image's colour tints this step; false: it keeps its own colour, only faded with the image.</summary>
    public bool Tinted { get; init; } = true;

    /// <summary>
    /// This step of a picture drawn in the square of side <paramref name="side"/> centred on
    /// <paramref name="centre"/>, both in the units of the box it is moved into.
    /// </summary>
    public SpritePrimitive MovedInto(Vector2 centre, float side)
    {
        var origin = centre - new Vector2(side / 2f);
        return this with
        {
            A = origin + A * side,
            B = origin + B * side,
            Points = [.. Points.Select(p => origin + p * side)],
            // Radii, thicknesses and text heights are shares of the box; a corner roundness is a share of the shape itself.
            Size = Kind == PrimitiveKind.RoundedRectangle ? Size : Size * side,
            Inner = Kind == PrimitiveKind.RoundedOutline ? Inner * side : Inner,
        };
    }
}

/// <summary>
/// A UI picture made of drawing primitives, tinted by the image that shows it. A stretched sprite fills
/// the image's whole rectangle; an icon is drawn in the centred square of the rectangle's shorter side.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, bool stretch, IReadOnlyList<SpritePrimitive> primitives)
    {
        Name = name;
        Stretch = stretch;
        Primitives = [.. primitives];
    }

    public string Name { get; }
    public bool Stretch { get; }
    public SpritePrimitive[] Primitives { get; }

    public override string ToString() => Name;
}

/// <summary>Builds a sprite step by step: <c>new SpriteBuilder("coin").Disc(...).Ring(...).Build()</c>.</summary>
public sealed class SpriteBuilder(string name, bool stretch = false)
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private readonly List<SpritePrimitive> steps = new();

    public SpriteBuilder Rectangle(Vector2 topLeft, Vector2 bottomRight, Color? color = null) =>
        Add(new SpritePrimitive { Kind = PrimitiveKind.Rectangle, A = topLeft, B = bottomRight }, color);

    public SpriteBuilder RoundedRectangle(Vector2 topLeft, Vector2 bottomRight, float roundness, Color? color = null) =>
        Add(new SpritePrimitive { Kind = PrimitiveKind.RoundedRectangle, A = topLeft, B = bottomRight, Size = roundness }, color);

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> thick, drawn inside its edge.</summary>
    public SpriteBuilder RoundedOutline(Vector2 topLeft, Vector2 bottomRight, float roundness, float thickness, Color? color = null) =>
        Add(new SpritePrimitive { Kind = PrimitiveKind.RoundedOutline, A = topLeft, B = bottomRight, Size = roundness, Inner = thickness }, color);

    public SpriteBuilder Disc(Vector2 centre, float radius, Color? color = null) =>
        Add(new SpritePrimitive { Kind = PrimitiveKind.Disc, A = centre, Size = radius }, color);

    public SpriteBuilder Disc(float radius = 0.5f, Color? color = null) => Disc(Centre, radius, color);

    public SpriteBuilder Ring(Vector2 centre, float radius, float inner, Color? color = null, float startDegrees = 0f, float endDegrees = 360f) =>
        Add(new SpritePrimitive
        {
            Kind = PrimitiveKind.Ring,
            A = centre,
            Size = radius,
            Inner = inner,
            StartDegrees = startDegrees,
            EndDegrees = endDegrees,
        }, color);

    public SpriteBuilder Polygon(Color? color, params Vector2[] points) =>
        Add(new SpritePrimitive { Kind = PrimitiveKind.Polygon, Points = points }, color);

    public SpriteBuilder Line(Vector2 from, Vector2 to, float thickness, Color? color = null) =>
        Add(new SpritePrimitive { Kind = PrimitiveKind.Line, A = from, B = to, Size = thickness }, color);

    /// <summary>A line of text centred in the box from <paramref name="topLeft"/> to <paramref name="bottomRight"/>.</summary>
    public SpriteBuilder Text(string text, Vector2 topLeft, Vector2 bottomRight, float height, Color? color = null) =>
        Add(new SpritePrimitive { Kind = PrimitiveKind.Text, A = topLeft, B = bottomRight, Size = height, Text = text }, color);

    /// <summary>A step as it stands, its colour and tint included (a step of another picture, moved).</summary>
    public SpriteBuilder Step(SpritePrimitive step)
    {
        steps.Add(step);
        return this;
    }

    public Sprite Build() => new(name, stretch, steps);

    /// <summary>A step in a colour of its own is not tinted by the image; one without takes the image's colour.</summary>
    private SpriteBuilder Add(SpritePrimitive step, Color? color)
    {
        steps.Add(color is { } c ? step with { Color = c, Tinted = false } : step);
        return this;
    }
}
