namespace HoopHop.Platform;

/// <summary>The shapes the UI layer can draw; every sprite of the game is one of these, made in code.</summary>
public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Coin,
    Gem,
    Pause,
    Play,
    Hand,
    Star,
    Lock,
    Ball,
    Arrow,
}

/// <summary>A UI picture: a shape drawn by the host, tinted by the image's colour.</summary>
public sealed class Sprite(string name, SpriteShape shape, float roundness = 0.35f)
{
    public string Name { get; } = name;
    public SpriteShape Shape { get; } = shape;
    /// <summary>Corner roundness of rounded rectangles, 0..1.</summary>
    public float Roundness { get; } = roundness;
    /// <summary>Secondary colour for shapes with a detail (the coin's rim, the ball's seams).</summary>
    public Color Accent { get; init; } = new(1, 1, 1, 0.9f);

    public override string ToString() => Name;
}
