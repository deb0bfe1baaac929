using System.Numerics;
using HoopHop.Platform.Audio;
using HoopHop.Platform.Rendering;
namespace HoopHop.Art;

/// <summary>Meshes and sounds made once per process and shared by every scene load; the UI's pictures are in <see cref="Icons"/>.</summary>
internal static class Assets
{
    public const float BallRadius = 0.22f;
    public const float RimRadius = 0.55f;
    public const float RimHeight = 0.55f;
    public const float RimThickness = 0.07f;

    public static readonly Mesh Ball = MeshFactory.Sphere(BallRadius, 1);
    public static readonly Mesh BallSeam = MeshFactory.Torus(BallRadius * 1.01f, 0.025f, 16, 3);
    public static readonly Mesh Rim = MeshFactory.Torus(RimRadius, RimThickness, 20);
    public const float NetDepth = 0.5f;
    public static readonly Mesh Net = MeshFactory.Net(RimRadius - 0.02f, 0.34f, NetDepth, 12, 4, 0.022f);
    public static readonly Mesh Shadow = MeshFactory.Disc(1f, 20);
    public static readonly Mesh Spark = MeshFactory.Gem(0.07f, 0.14f, 4);
    public static readonly Mesh Confetti = MeshFactory.Box(new Vector3(0.24f, 0.04f, 0.15f));
    public static readonly Mesh Board = MeshFactory.Box(new Vector3(1.5f, 1.0f, 0.06f));
    public static readonly Mesh BoardSquare = MeshFactory.Box(new Vector3(0.56f, 0.42f, 0.07f));
    public static readonly Mesh Post = MeshFactory.Cylinder(0.07f, 0.07f, 1f, 6);
    public static readonly Mesh Pocket = MeshFactory.Disc(0.42f, 12);
    public static readonly Mesh Gem = MeshFactory.Gem(0.26f, 0.5f, 6);
    public static readonly Mesh Marker = MeshFactory.Torus(0.32f, 0.06f, 20, 3);
    public static readonly Mesh MarkerDot = MeshFactory.Disc(0.1f, 10);
    /// <summary>The dark rim under the marker's ring and dot, so the marker reads on a light floor as on a dark one.</summary>
    public static readonly Mesh MarkerEdge = MeshFactory.Torus(0.32f, 0.11f, 20, 3);
    public static readonly Mesh MarkerDotEdge = MeshFactory.Disc(0.155f, 10);
    public static readonly Mesh UnitBox = MeshFactory.Box(Vector3.One);
    public static readonly Mesh StartPad = MeshFactory.Cylinder(0.5f, 0.42f, 0.2f, 10);
    // ---- The three objects. The origin of each sits near its centre of mass: the point that flies the arc. ----

    // The axe: a wooden handle along y, a steel head at its top with the blade toward +x.
    public const float AxeHandleRadius = 0.032f;
    public const float AxeHandleLength = 0.58f;
    public static readonly Vector3 AxeHandleCenter = new(0, -0.07f, 0);
    public const float AxeHeadDepth = 0.045f;
    public static readonly Vector2[] AxeBladeOutline = [new(0.02f, 0.07f), new(0.2f, 0f), new(0.27f, 0.13f), new(0.2f, 0.26f), new(0.02f, 0.19f)];
    public static readonly Vector3 AxePollSize = new(0.09f, 0.1f, 0.06f);
    public static readonly Vector3 AxePollCenter = new(-0.025f, 0.13f, 0);
    public static readonly Mesh AxeHandle = MeshFactory.Combine("axe handle",
        (MeshFactory.Cylinder(AxeHandleRadius, AxeHandleRadius * 0.85f, AxeHandleLength, 6), Matrix4x4.CreateTranslation(AxeHandleCenter)));
    public static readonly Mesh AxeGrip = MeshFactory.Combine("axe grip",
        (MeshFactory.Cylinder(AxeHandleRadius * 1.2f, AxeHandleRadius * 1.2f, 0.12f, 6),
            Matrix4x4.CreateTranslation(AxeHandleCenter - new Vector3(0, AxeHandleLength / 2 - 0.07f, 0))));
    public static readonly Mesh AxeHead = MeshFactory.Combine("axe head",
        (MeshFactory.Prism("blade", AxeBladeOutline, AxeHeadDepth), Matrix4x4.Identity),
        (MeshFactory.Box(AxePollSize), Matrix4x4.CreateTranslation(AxePollCenter)));
    /// <summary>The bright strip along the cutting edge.</summary>
    public static readonly Mesh AxeEdge = MeshFactory.Prism("axe edge",
        [new(0.2f, 0f), new(0.235f, 0.02f), new(0.24f, 0.13f), new(0.235f, 0.24f), new(0.2f, 0.26f), new(0.27f, 0.13f)],
        AxeHeadDepth * 1.1f);

    // The banana: a tapered tube bent along an arc in the xy plane, its ends turned up.
    public const float BananaArcRadius = 0.3f;
    public const float BananaArcHalfAngle = 55f * MathF.PI / 180f;
    public const float BananaThickness = 0.062f;
    /// <summary>Lifts the arc so that the origin sits inside the fruit's middle.</summary>
    public static readonly float BananaLift = BananaArcRadius * 0.86f;
    public static readonly Mesh Banana = BananaTube(7);
    public static readonly Mesh BananaStem = MeshFactory.Combine("banana stem",
        (MeshFactory.Cylinder(0.022f, 0.016f, 0.07f, 5), BananaEndTransform(1f, 0.035f)));
    public static readonly Mesh BananaTip = MeshFactory.Combine("banana tip",
        (MeshFactory.Cylinder(0.026f, 0.012f, 0.03f, 5), BananaEndTransform(-1f, 0.012f)));

    // The wine bottle: a body, a sloping shoulder, a long neck with a lip, and a label around the body.
    public const float BottleRadius = 0.085f;
    public const float BottleBodyBottom = -0.15f, BottleBodyTop = 0.13f;
    public const float BottleNeckRadius = 0.032f;
    public const float BottleNeckBottom = 0.2f, BottleNeckTop = 0.34f;
    public static readonly Mesh BottleShoulder = Frustum(BottleRadius, BottleNeckRadius, BottleBodyTop, BottleNeckBottom, 10);
    public static readonly Mesh Bottle = MeshFactory.Combine("bottle",
        (Frustum(BottleRadius, BottleRadius, BottleBodyBottom, BottleBodyTop, 10), Matrix4x4.Identity),
        (BottleShoulder, Matrix4x4.Identity),
        (Frustum(BottleNeckRadius, BottleNeckRadius, BottleNeckBottom, BottleNeckTop, 8), Matrix4x4.Identity),
        (Frustum(BottleNeckRadius * 1.22f, BottleNeckRadius * 1.22f, BottleNeckTop - 0.025f, BottleNeckTop, 8), Matrix4x4.Identity));
    public static readonly Mesh BottleLabel = Frustum(BottleRadius * 1.03f, BottleRadius * 1.03f, -0.09f, 0.05f, 10);

    /// <summary>A point on the banana's arc; <paramref name="u"/> runs from -1 (the tip) to 1 (the stem).</summary>
    public static Vector3 BananaArcPoint(float u)
    {
        float a = u * BananaArcHalfAngle;
        return new Vector3(BananaArcRadius * MathF.Sin(a), BananaLift - BananaArcRadius * MathF.Cos(a), 0);
    }

    /// <summary>The banana's thickness along the arc: full in the middle, thinner toward the ends.</summary>
    public static float BananaRadiusAt(float u) => BananaThickness * (1f - 0.45f * u * u);

    private static Mesh BananaTube(int segments)
    {
        var parts = new (Mesh, Matrix4x4)[segments];
        for (int i = 0; i < segments; i++)
        {
            float u0 = -1f + 2f * i / segments, u1 = -1f + 2f * (i + 1) / segments;
            var a = BananaArcPoint(u0);
            var b = BananaArcPoint(u1);
            // Each piece overlaps its neighbours a little so the bend shows no gaps.
            var piece = MeshFactory.Cylinder(BananaRadiusAt(u0), BananaRadiusAt(u1), Vector3.Distance(a, b) * 1.08f, 6);
            parts[i] = (piece, Along(a, b));
        }
        return MeshFactory.Combine("banana", parts);
    }

    /// <summary>Places a y-axis piece at the end of the arc (1 the stem end, -1 the tip), pointing on along it.</summary>
    private static Matrix4x4 BananaEndTransform(float end, float reach)
    {
        var last = BananaArcPoint(end);
        var before = BananaArcPoint(end * 0.92f);
        var direction = Vector3.Normalize(last - before);
        return Along(last, last + direction * reach * 2f);
    }

    /// <summary>Turns a piece made along y, centred on the origin, to run from a to b.</summary>
    private static Matrix4x4 Along(Vector3 a, Vector3 b)
    {
        var direction = Vector3.Normalize(b - a);
        float angle = MathF.Atan2(-direction.X, direction.Y);
        return Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation((a + b) / 2);
    }

    private static Mesh Frustum(float bottomRadius, float topRadius, float bottom, float top, int segments) =>
        MeshFactory.Combine("frustum", (MeshFactory.Cylinder(bottomRadius, topRadius, top - bottom, segments),
            Matrix4x4.CreateTranslation(0, (top + bottom) / 2, 0)));

    /// <summary>The corners of a mesh, each once: the points of a convex hull that fits it.</summary>
    public static Vector3[] Corners(Mesh mesh) => mesh.Positions.Distinct().ToArray();

    public static readonly AudioClip NormalSwipe = Synth.Whoosh("swipe", 0.32f, 500f, 1400f, 0f);
    public static readonly AudioClip ComboSwipe = Synth.Whoosh("swipe-combo", 0.36f, 900f, 2600f, 0.6f);
    public static readonly AudioClip PocketSwish = Synth.Swish("pocket", 0.35f);
    public static readonly AudioClip ButtonClick = Synth.Knock("click", 0.05f, 1100f);
    public static readonly AudioClip RimClank = Synth.Clank("rim", 0.45f, 520f);
    public static readonly AudioClip BoardKnock = Synth.Knock("board", 0.22f, 150f);
    public static readonly AudioClip FallDrop = Synth.Drop("fall", 0.7f, 440f, 150f);
    public static readonly AudioClip CrystalChime = Synth.Chime("crystal", 0.07f, 0.6f, 1568f, 2093f, 2637f);
    public static readonly AudioClip LevelFanfare = Synth.Chime("level", 0.11f, 0.9f, 523f, 659f, 784f, 1047f);
}
