using System.Numerics;
using HoopHop.Art;
using HoopHop.Feedback;
using HoopHop.Platform.Core;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.State;

namespace HoopHop.Baskets;

/// <summary>
/// The basket and crystal templates. A basket copy carries its rim, board and post colliders on
/// its root (contacts name the basket) and the scoring object "Collision" in its pocket.
/// </summary>
/// <summary>The surfaces the thrown object can strike, each with its own sound.</summary>
internal static class Surfaces
{
    public const string Rim = "rim";
    public const string Board = "board";
}

internal static class BasketTemplates
{
    public const int RimSegments = 12;
    /// <summary>Height of the pocket's floor above the basket's origin; the ball rests on it.</summary>
    public const float PocketTop = 0.1f;
    public const float FloorY = -1.5f;
    public const float SpawnY = 0.6f;

    /// <summary>
    /// A landed-in basket is let go as the next one is made, so the chain reuses its copies: one
    /// in play, the one just left waiting, and no new objects or bodies throw after throw.
    /// </summary>
    public static GameObject CreateBasketTemplate(Scene scene)
    {
        var template = CreateTemplate(scene, BuildBasket);
        template.GetComponent<Template>()!.ReuseCopies = true;
        return template;
    }

    public static GameObject CreateCrystalTemplate(Scene scene) => CreateTemplate(scene, BuildCrystal);

    /// <summary>An inactive object of the scene that copies are built from by the same builder.</summary>
    private static GameObject CreateTemplate(Scene scene, Func<Scene, GameObject> build)
    {
        var template = build(scene);
        template.AddComponent<Template>().Build = build;
        return template;
    }

    private static GameObject BuildBasket(Scene scene)
    {
        var root = scene.CreateObject(SceneNames.BasketTemplate);
        root.SetActive(false);

        // The rim: a ring of short boxes, tangent to the hoop, that the ball can bounce on.
        float segment = MathF.Tau * Assets.RimRadius / RimSegments * 1.08f;
        for (int i = 0; i < RimSegments; i++)
        {
            float a = MathF.Tau * i / RimSegments;
            var rim = root.AddComponent<BoxCollider>();
            rim.Size = new Vector3(segment, Assets.RimThickness, Assets.RimThickness);
            rim.Center = new Vector3(MathF.Cos(a) * Assets.RimRadius, Assets.RimHeight, MathF.Sin(a) * Assets.RimRadius);
            rim.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + MathF.PI / 2);
            rim.Restitution = 0.45f;
            rim.Surface = Surfaces.Rim;
        }
        float boardZ = Assets.RimRadius + 0.16f;
        var board = root.AddComponent<BoxCollider>();
        board.Size = new Vector3(1.5f, 1.0f, 0.06f);
        board.Center = new Vector3(0, Assets.RimHeight + 0.4f, boardZ);
        board.Restitution = 0.35f;
        board.Surface = Surfaces.Board;
        float postBottom = FloorY - SpawnY;
        float postTop = Assets.RimHeight - 0.1f;
        var post = root.AddComponent<BoxCollider>();
        post.Size = new Vector3(0.14f, postTop - postBottom, 0.14f);
        post.Center = new Vector3(0, (postTop + postBottom) / 2, boardZ + 0.12f);
        post.Surface = Surfaces.Board;

        BuildLook(scene, root);

        // The scoring object: only a ball that drops through the hoop reaches it.
        var pocket = scene.CreateObject(SceneNames.Pocket, root);
        pocket.Transform.LocalPosition = new Vector3(0, PocketTop - 0.05f, 0);
        pocket.AddComponent<BoxCollider>().Size = new Vector3(1.0f, 0.1f, 1.0f);
        Visual(scene, pocket, "PocketFloor", Assets.Pocket, Palette.Post, new Vector3(0, 0.051f, 0));
        return root;
    }

    /// <summary>
    /// What a basket looks like, without what it does: hoop, hanging net, board, post and its
    /// shadow on the floor. The live baskets and the fading copy of a scored one share it.
    /// </summary>
    public static NetSway BuildLook(Scene scene, GameObject root)
    {
        float boardZ = Assets.RimRadius + 0.16f;
        var boardCenter = new Vector3(0, Assets.RimHeight + 0.4f, boardZ);
        float postBottom = FloorY - SpawnY;
        float postTop = Assets.RimHeight - 0.1f;
        Visual(scene, root, "Rim", Assets.Rim, Palette.Rim, new Vector3(0, Assets.RimHeight, 0));
        var net = Visual(scene, root, "Net", Assets.Net, Palette.Net, new Vector3(0, Assets.RimHeight, 0));
        Visual(scene, root, "Board", Assets.Board, Palette.Board, boardCenter);
        Visual(scene, root, "BoardMark", Assets.BoardSquare, Palette.BoardMark, boardCenter + new Vector3(0, -0.12f, -0.01f));
        var postVisual = Visual(scene, root, "Post", Assets.Post, Palette.Post, new Vector3(0, (postTop + postBottom) / 2, boardZ + 0.12f));
        postVisual.Transform.LocalScale = new Vector3(1, postTop - postBottom, 1);
        var shadow = Visual(scene, root, "Shadow", Assets.Shadow, Palette.Shadow, new Vector3(0, postBottom + 0.02f, 0.3f));
        shadow.Transform.LocalScale = new Vector3(0.95f, 1f, 0.75f);
        var sway = root.AddComponent<NetSway>();
        sway.Net = net.Transform;
        return sway;
    }

    private static GameObject BuildCrystal(Scene scene)
    {
        var root = scene.CreateObject(SceneNames.CrystalTemplate);
        root.SetActive(false);
        // The copy stands rotated -89.98° about x, so the object's -z is down in the world: the
        // pickup is a column from the gem down to just above the rim: the throw that leaves the
        // basket rises through it and takes the crystal with it.
        var pickup = root.AddComponent<CapsuleCollider>();
        pickup.IsTrigger = true;
        pickup.Radius = 0.3f;
        pickup.Length = 1.6f;
        pickup.Center = new Vector3(0, 0, -0.89f);
        pickup.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        var gem = Visual(scene, root, "Gem", Assets.Gem, Palette.Crystal, Vector3.Zero);
        gem.Transform.LocalRotation = Mathx.Euler(89.98f, 0, 0);
        var spin = gem.AddComponent<Animator>();
        spin.Kind = AnimationKind.Spin;
        spin.Period = 2.5f;
        var glow = Visual(scene, root, "Glow", Assets.MarkerDot, Palette.Crystal.WithAlpha(0.35f), new Vector3(0, 0, -1.95f));
        glow.Transform.LocalRotation = Mathx.Euler(89.98f, 0, 0);
        glow.Transform.LocalScale = new Vector3(3.2f, 1, 3.2f);
        glow.GetComponent<MeshRenderer>()!.Unlit = true;
        root.AddComponent<GlowOverBasket>().Glow = glow;
        return root;
    }

    internal static GameObject Visual(Scene scene, GameObject parent, string name, Mesh mesh, Color color, Vector3 localPosition)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(name, color);
        return obj;
    }
}
