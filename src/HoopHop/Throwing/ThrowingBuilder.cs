using System.Numerics;
using HoopHop.Art;
using HoopHop.Baskets;
using HoopHop.Platform.Audio;
using HoopHop.Platform.Core;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;

namespace HoopHop.Throwing;

/// <summary>
/// The aim (the target the drag moves, the swipe input and its marker), the launcher with its
/// preview arc and swipe sounds, and the camera that follows the throw.
/// </summary>
internal static class ThrowingBuilder
{
    public static readonly Vector3 CameraOffset = new(0f, 7.25f, -10.5f);
    /// <summary>The camera's seat in a square or wider window, lower and farther back for its narrower view.</summary>
    public static readonly Vector3 WideCameraOffset = new(0f, 4.5f, -13f);
    public const float CameraFieldOfView = 60f;

    /// <summary>The target 5 units before the start, the swipe input on it, and its marker (hidden until the throw is armed).</summary>
    public static (SwipeScriptImitation Swipe, GameObject Marker) Aim(Scene scene, GameObject swipeTutorial)
    {
        var target = scene.CreateObject("Target");
        target.Transform.Position = ThrowablesBuilder.StartPoint + new Vector3(0, 0, 5f);
        var targetBody = target.AddComponent<Rigidbody>();
        targetBody.UseGravity = false;
        targetBody.IsKinematic = true;
        target.AddComponent<AimTargetCarrier>();
        var swipe = target.AddComponent<SwipeScriptImitation>();
        swipe.target = target;
        swipe.SwipeTutorial = swipeTutorial;
        target.AddComponent<KeyboardAim>();
        // The marker is drawn over the course (no rim, board or crystal hides it): white on a dark rim.
        var marker = scene.CreateObject("TargetImg", target);
        MarkerPart(scene, marker, "MarkerRingEdge", Assets.MarkerEdge, Palette.MarkerEdge);
        MarkerPart(scene, marker, "MarkerRing", Assets.Marker, Palette.Marker);
        MarkerPart(scene, marker, "MarkerDotEdge", Assets.MarkerDotEdge, Palette.MarkerEdge);
        MarkerPart(scene, marker, "MarkerDot", Assets.MarkerDot, Palette.Marker);
        marker.SetActive(false);
        return (swipe, marker);
    }

    public static BallLauncher Launcher(Scene scene, SwipeScriptImitation swipe, GameObject marker)
    {
        var launcher = scene.CreateObject("Launcher").AddComponent<BallLauncher>();
        launcher.target = swipe.target.Transform;
        // The preview arc is drawn over the course too, on an edge that reads on any floor.
        launcher.lineMat = new Material("lineMat", Palette.AimLine) { Outlined = true };
        launcher.TargetImg = marker;
        launcher.NormalSwipeSound = Sound(scene, "NormalSwipeSound", Assets.NormalSwipe);
        launcher.ComboSwipeSound = Sound(scene, "ComboSwipeSound", Assets.ComboSwipe);
        launcher.h = 2.25f;
        return launcher;
    }

    /// <summary>The main camera behind the start, easing after the thrown object and framing the aim.</summary>
    public static CameraFollow Camera(Scene scene, SwipeScriptImitation swipe)
    {
        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.Transform.Position = ThrowablesBuilder.StartPoint + CameraOffset;
        cameraObj.Transform.LookAt(ThrowablesBuilder.StartPoint, Vector3.UnitY);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        scene.MainCamera = camera;
        var follow = cameraObj.AddComponent<CameraFollow>();
        follow.offset = CameraOffset;
        follow.smoothSpeed = 0.06f;
        // A window narrower than the portrait shape widens the view rather than cut the course's sides.
        camera.MinAspect = 9f / 16f;
        var framing = cameraObj.AddComponent<CameraFraming>();
        (framing.Follow, framing.Camera, framing.Offset, framing.WideOffset) = (follow, camera, CameraOffset, WideCameraOffset);
        framing.AimLead = swipe.target.GetComponent<AimTargetCarrier>()!.Lead;
        return follow;
    }

    /// <summary>An inactive object that plays <paramref name="clip"/> each time it is switched on.</summary>
    public static GameObject Sound(Scene scene, string name, AudioClip clip)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<AudioSource>().Clip = clip;
        obj.SetActive(false);
        return obj;
    }

    private static void MarkerPart(Scene scene, GameObject marker, string name, Mesh mesh, Color color)
    {
        var look = BasketTemplates.Visual(scene, marker, name, mesh, color, Vector3.Zero).GetComponent<MeshRenderer>()!;
        look.Unlit = true;
        look.Overlay = true;
    }
}
