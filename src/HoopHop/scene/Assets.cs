/*
 * Holds the meshes, sprites and sound clips that the scene shares, along with the ball and hoop
 * sizes some of them are built from. The static fields are filled once, in the order they are
 * written, so an initializer that reads another static readonly field must come after it; the
 * constants are free of that rule. Users receive the same instances, so altering one at run time
 * shows wherever it is used.
 */
using System.Numerics;
using HoopHop.Platform;

namespace HoopHop.Scenes;

/// <summary>Meshes, sprites and sounds made once per process and shared by every scene load.</summary>
internal static class Assets
{
    public const float BallRadius = 0.22f;
    public const float RimRadius = 0.55f;
    public const float RimHeight = 0.55f;
    public const float RimThickness = 0.07f;

    public static readonly Mesh Ball = MeshFactory.Sphere(BallRadius, 1);
    /// <summary>
    /// The ring's radius is 0.2222 against the ball's 0.22, so its centre line runs just outside
    /// the surface and the seam stands proud.
    /// </summary>
    public static readonly Mesh BallSeam = MeshFactory.Torus(BallRadius * 1.01f, 0.025f, 16, 3);
    public static readonly Mesh Rim = MeshFactory.Torus(RimRadius, RimThickness, 20);
    public const float NetDepth = 0.5f;
    /// <summary>
    /// The net starts at 0.53, just inside the rim's 0.55, and follows RimRadius if that changes.
    /// </summary>
    public static readonly Mesh Net = MeshFactory.Net(RimRadius - 0.02f, 0.34f, NetDepth, 12, 4, 0.022f);
    public static readonly Mesh Shadow = MeshFactory.Disc(1f, 20);
    public static readonly Mesh Spark = MeshFactory.Gem(0.07f, 0.14f, 4);
    public static readonly Mesh Confetti = MeshFactory.Box(new Vector3(0.24f, 0.04f, 0.15f));
    public static readonly Mesh Board = MeshFactory.Box(new Vector3(1.5f, 1.0f, 0.06f));
    /// <summary>
    /// At 0.07 deep against the board's 0.06, it stands out 0.005 on each face when both share a
    /// centre, so their faces do not flicker against each other.
    /// </summary>
    public static readonly Mesh BoardSquare = MeshFactory.Box(new Vector3(0.56f, 0.42f, 0.07f));
    public static readonly Mesh Post = MeshFactory.Cylinder(0.07f, 0.07f, 1f, 6);
    public static readonly Mesh Pocket = MeshFactory.Disc(0.42f, 12);
    public static readonly Mesh Gem = MeshFactory.Gem(0.26f, 0.5f, 6);
    public static readonly Mesh Marker = MeshFactory.Torus(0.32f, 0.06f, 20, 3);
    public static readonly Mesh MarkerDot = MeshFactory.Disc(0.1f, 10);
    /// <summary>
    /// With sides of 1, an object's scale is directly its size.
    /// </summary>
    public static readonly Mesh UnitBox = MeshFactory.Box(Vector3.One);
    public static readonly Mesh StartPad = MeshFactory.Cylinder(0.5f, 0.42f, 0.2f, 10);
    public static readonly Mesh AxeHead = MeshFactory.Box(new Vector3(0.34f, 0.26f, 0.05f));
    public static readonly Mesh AxeHandle = MeshFactory.Cylinder(0.035f, 0.035f, 0.6f, 6);
    /// <summary>
    /// Matrix4x4 works on row vectors, so in each product the piece turns about its own centre
    /// first and is moved afterwards; swapped, the offset would turn too. The middle piece needs
    /// only a quarter turn, which lays it along X.
    /// </summary>
    public static readonly Mesh Banana = MeshFactory.Combine("banana",
        (MeshFactory.Cylinder(0.06f, 0.08f, 0.22f, 6), Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(-0.12f, 0.06f, 0)),
        (MeshFactory.Cylinder(0.08f, 0.08f, 0.2f, 6), Matrix4x4.CreateRotationZ(MathF.PI / 2)),
        (MeshFactory.Cylinder(0.08f, 0.05f, 0.22f, 6), Matrix4x4.CreateRotationZ(-0.5f - MathF.PI / 2) * Matrix4x4.CreateTranslation(0.12f, 0.06f, 0)));
    /// <summary>
    /// The pieces are centred on their own heights and stack without gaps: body -0.17 to 0.17,
    /// shoulder 0.17 to 0.27, neck 0.27 to 0.41. Changing one height means shifting the pieces
    /// above it. The origin is the middle of the body, not of the whole bottle.
    /// </summary>
    public static readonly Mesh Bottle = MeshFactory.Combine("bottle",
        (MeshFactory.Cylinder(0.09f, 0.09f, 0.34f, 8), Matrix4x4.Identity),
        (MeshFactory.Cylinder(0.09f, 0.035f, 0.1f, 8), Matrix4x4.CreateTranslation(0, 0.22f, 0)),
        (MeshFactory.Cylinder(0.035f, 0.035f, 0.14f, 8), Matrix4x4.CreateTranslation(0, 0.34f, 0)));

    public static readonly Sprite Panel = new("panel", SpriteShape.RoundedRectangle, 0.3f);
    public static readonly Sprite Pill = new("pill", SpriteShape.RoundedRectangle, 1f);
    public static readonly Sprite Bar = new("bar", SpriteShape.RoundedRectangle, 1f);
    public static readonly Sprite Circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite Ring = new("ring", SpriteShape.Ring);
    /// <summary>
    /// The main colour is given where the sprite is drawn, but Accent belongs to the sprite and is
    /// therefore the same in every use.
    /// </summary>
    public static readonly Sprite Coin = new("coin", SpriteShape.Coin) { Accent = new Color(0.85f, 0.55f, 0.05f) };
    public static readonly Sprite Play = new("play", SpriteShape.Play);
    public static readonly Sprite Pause = new("pause", SpriteShape.Pause);
    public static readonly Sprite Hand = new("hand", SpriteShape.Hand);
    public static readonly Sprite Star = new("star", SpriteShape.Star);
    public static readonly Sprite GemIcon = new("gem", SpriteShape.Gem);
    public static readonly Sprite BallIcon = new("ball", SpriteShape.Ball) { Accent = new Color(0.25f, 0.1f, 0.05f) };

    public static readonly AudioClip NormalSwipe = Synth.Whoosh("swipe", 0.32f, 500f, 1400f, 0f);
    public static readonly AudioClip ComboSwipe = Synth.Whoosh("swipe-combo", 0.36f, 900f, 2600f, 0.6f);
    public static readonly AudioClip PocketSwish = Synth.Swish("pocket", 0.35f);
    public static readonly AudioClip RimClank = Synth.Clank("rim", 0.45f, 520f);
    public static readonly AudioClip BoardKnock = Synth.Knock("board", 0.22f, 150f);
    public static readonly AudioClip FallDrop = Synth.Drop("fall", 0.7f, 440f, 150f);
    public static readonly AudioClip CrystalChime = Synth.Chime("crystal", 0.07f, 0.6f, 1568f, 2093f, 2637f);
    public static readonly AudioClip LevelFanfare = Synth.Chime("level", 0.11f, 0.9f, 523f, 659f, 784f, 1047f);
}
