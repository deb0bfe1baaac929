using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Scenes;

/// <summary>
/// Builds the game's one scene: the one place that knows which object carries which component
/// and which button calls which operation. Creation order is start order: the thrown object is
/// selected before the camera reads it.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// High and far enough behind the ball, with a field of view wide enough, that the next basket
    /// (up to about 4 units to either side of the ball) and the marker sit fully in the middle band
    /// of the portrait view, below the HUD, once the camera has come to rest.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0f, 7.25f, -10.5f);
    public const float CameraFieldOfView = 60f;

    public static void Build(Scene scene)
    {
        Application.TargetFrameRate = 60;
        // The camera sits about 13 units from the ball: the live basket stays clear, the next one
        // beyond it starts to melt into the sky.
        scene.Render.FogStart = 14f;
        scene.Render.FogEnd = 48f;
        var sceneryMaterial = CourseBuilder.Build(scene, out var floorMaterial);

        var ball = ThrowablesBuilder.Ball(scene);
        var axe = ThrowablesBuilder.Axe(scene);
        var banana = ThrowablesBuilder.Banana(scene);
        var wine = ThrowablesBuilder.Wine(scene);
        axe.Visible.SetActive(false);
        banana.Visible.SetActive(false);
        wine.Visible.SetActive(false);

        var manager = scene.CreateObject("BallManager").AddComponent<BallPurchaseManager>();
        manager.Texture_Ball = ball.Visible; manager.rbBall = ball.Body;
        manager.Texture_Axe = axe.Visible; manager.rbAxe = axe.Body;
        manager.Texture_Banana = banana.Visible; manager.rbBanana = banana.Body;
        manager.Texture_Wine = wine.Visible; manager.rbWine = wine.Body;

        var ui = UiBuilder.Build(scene);

        var target = scene.CreateObject("Target");
        target.Transform.Position = ThrowablesBuilder.StartPoint + new Vector3(0, 0, 5f);
        var targetBody = target.AddComponent<Rigidbody>();
        targetBody.UseGravity = false;
        targetBody.IsKinematic = true;
        target.AddComponent<AimTargetCarrier>();
        var swipe = target.AddComponent<SwipeScriptImitation>();
        swipe.target = target;
        swipe.SwipeTutorial = ui.SwipeTutorial;
        var marker = scene.CreateObject("TargetImg", target);
        var ring = BasketTemplates.Visual(scene, marker, "MarkerRing", Assets.Marker, Palette.Marker, Vector3.Zero);
        ring.GetComponent<MeshRenderer>()!.Unlit = true;
        var dot = BasketTemplates.Visual(scene, marker, "MarkerDot", Assets.MarkerDot, Palette.Marker, Vector3.Zero);
        dot.GetComponent<MeshRenderer>()!.Unlit = true;
        marker.SetActive(false);

        var launcher = scene.CreateObject("Launcher").AddComponent<BallLauncher>();
        launcher.target = target.Transform;
        launcher.lineMat = new Material("lineMat", Palette.AimLine);
        launcher.TargetImg = marker;
        launcher.NormalSwipeSound = Sound(scene, "NormalSwipeSound", Assets.NormalSwipe);
        launcher.ComboSwipeSound = Sound(scene, "ComboSwipeSound", Assets.ComboSwipe);
        launcher.h = 2.25f;

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.Transform.Position = ThrowablesBuilder.StartPoint + CameraOffset;
        cameraObj.Transform.LookAt(ThrowablesBuilder.StartPoint, Vector3.UnitY);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        scene.MainCamera = camera;
        var follow = cameraObj.AddComponent<CameraFollow>();
        follow.offset = CameraOffset;
        follow.smoothSpeed = 0.06f;

        var basketTemplate = BasketTemplates.CreateBasketTemplate(scene);
        var crystalTemplate = BasketTemplates.CreateCrystalTemplate(scene);
        var pocketSound = Sound(scene, "PocketSound", Assets.PocketSwish);

        foreach (var t in new[] { ball, axe, banana, wine })
        {
            var hits = t.Hits;
            hits.basket = basketTemplate;
            hits.crystal = crystalTemplate;
            hits.size = new Vector3(-4f, 0.01f, 0.84f);
            hits.VideoScreen = ui.VideoScreen;
            hits.PocketSound = pocketSound;
            hits.ComboLevel = ui.ComboLevel;
            hits.ComboText = ui.ComboText;
            hits.LevelBar = ui.LevelBar;
            hits.Ball_trail = ball.Trail;
            hits.Axe_trail = axe.Trail;
            hits.Bottle_trail = wine.Trail;
            hits.Banana_trail = banana.Trail;
            hits.InGame = ui.InGame;
            hits.ContinueMenu = ui.ContinueMenu;
            hits.CircleBar = ui.CircleBar;
            hits.FollowCamera = cameraObj;
        }

        var wallet = scene.CreateObject("Wallet").AddComponent<CoinsManager>();
        wallet.AmountCoinsTextInMenu = ui.CoinsInMenu;
        wallet.AmountCoinsTextInGame = ui.CoinsInGame;

        HudBuilder.Build(scene, ui, sceneryMaterial, swipe, [ball.Hits, axe.Hits, banana.Hits, wine.Hits]);

        // Last, so that its frame work sees the frame's throw, spin and score already done.
        FeedbackBuilder.Build(scene, ui, floorMaterial);

        ui.PlayButton.OnClick = () =>
        {
            swipe.TurnToTrue();
            ui.Menu.SetActive(false);
            ui.InGame.SetActive(true);
        };
        ui.NoThanksButton.OnClick = ball.Hits.EndGame;
    }

    private static GameObject Sound(Scene scene, string name, AudioClip clip)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<AudioSource>().Clip = clip;
        obj.SetActive(false);
        return obj;
    }
}
