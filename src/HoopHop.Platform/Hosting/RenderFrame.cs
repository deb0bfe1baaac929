using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Input;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.UI;

namespace HoopHop.Platform.Hosting;

/// <summary>One mesh to draw: the mesh, its colour and its world matrix.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Color Color, Matrix4x4 World, bool Unlit, bool Overlay = false);

/// <summary>
/// What a frame draws, recorded after the frame's logic: the camera, the fogged meshes, the
/// after-render lines, the trails and the UI in drawing order. Hosts draw it; tests read it.
/// </summary>
public sealed class RenderFrame
{
    public Vector3 CameraPosition { get; private set; }
    public Quaternion CameraRotation { get; private set; } = Quaternion.Identity;
    public float CameraFieldOfView { get; private set; } = 60f;
    public float CameraNear { get; private set; } = 0.1f;
    public float CameraFar { get; private set; } = 200f;
    public bool HasCamera { get; private set; }
    public bool FogEnabled { get; private set; }
    public Color FogColor { get; private set; }
    public float FogStart { get; private set; }
    public float FogEnd { get; private set; }

    public List<MeshDraw> Meshes { get; } = new(256);
    public LineBatch Lines { get; } = new();
    public List<TrailRenderer> Trails { get; } = new(8);
    /// <summary>The UI of every active screen, bottom screen first, each in its drawing order.</summary>
    public List<UiElement> Ui { get; } = new(256);

    /// <summary>Where each element of <see cref="Ui"/> lies in the window, in UI units (y down), laid out for <see cref="Viewport"/>.</summary>
    public List<UiRect> UiRects { get; } = new(256);

    /// <summary>The share of its colour's alpha each element of <see cref="Ui"/> is drawn with (see <see cref="UiFade"/>).</summary>
    public List<float> UiAlphas { get; } = new(256);

    /// <summary>The window the frame was laid out for.</summary>
    public UiViewport Viewport { get; private set; } = UiViewport.Reference;

    /// <summary>Where <see cref="FocusedButton"/> lies in the window.</summary>
    public UiRect FocusedRect { get; private set; }
    private readonly List<ScreenLayer> layers = new(16);

    /// <summary>The button the key focus is on, when the player is using it; drawn over the UI with <see cref="FocusRing"/>.</summary>
    public UiButton? FocusedButton { get; private set; }
    public Sprite? FocusRing { get; private set; }
    public Color FocusRingColor { get; private set; }
    public float FocusRingMargin { get; private set; }

    /// <summary>The platform's notice showing over this frame, if any (see <see cref="NoticeBoard"/>).</summary>
    public ScreenNotice? Notice { get; private set; }

    /// <summary>How opaque <see cref="Notice"/> is, fading in and out: 0 to 1.</summary>
    public float NoticeOpacity { get; private set; }

    /// <summary>Text a notice asks the host to put on the clipboard with this frame; null for none.</summary>
    public string? Clipboard { get; private set; }

    internal void Record(Scene scene, float blend = 1f, KeyRouter? keys = null, NoticeBoard? notices = null)
    {
        var camera = scene.MainCamera;
        Viewport = scene.Viewport;
        HasCamera = camera is { GameObject.IsDestroyed: false };
        if (HasCamera)
        {
            (CameraPosition, CameraRotation) = camera!.DrawnPose(blend);
            CameraFieldOfView = camera.FieldOfViewFor(Viewport.PixelWidth / (float)Viewport.PixelHeight);
            CameraNear = camera.Near;
            CameraFar = camera.Far;
        }
        FogEnabled = scene.Render.FogEnabled;
        FogColor = scene.Render.FogColor;
        FogStart = scene.Render.FogStart;
        FogEnd = scene.Render.FogEnd;
        FocusedButton = keys is { FocusShown: true, Focused: { IsActiveAndEnabled: true } focused } ? focused : null;
        FocusedRect = FocusedButton?.ScreenRect ?? default;
        FocusRing = FocusedButton?.FocusRing ?? scene.Render.FocusRing;
        FocusRingColor = scene.Render.FocusRingColor;
        FocusRingMargin = scene.Render.FocusRingMargin;

        Meshes.Clear();
        Trails.Clear();
        Ui.Clear();
        UiRects.Clear();
        UiAlphas.Clear();
        var drawn = scene.Drawn;
        for (int i = 0; i < drawn.Count; i++)
        {
            var c = drawn[i];
            if (c is MeshRenderer { Mesh: not null } r)
                Meshes.Add(new MeshDraw(r.Mesh, r.Material?.MainColor ?? Color.White, DrawnWorld(r.Transform, blend, out _), r.Unlit, r.Overlay));
            else if (c is TrailRenderer trail)
            {
                var followed = trail.Follow ?? trail.Transform;
                var head = DrawnWorld(followed, blend, out var body).Translation;
                trail.Sample(scene.Time.Now, head, body?.TeleportCount ?? 0);
                Trails.Add(trail);
            }
        }

        Lines.Clear();
        scene.RunAfterRender(Lines);

        ScreenLayers.Sorted(scene.Layers, layers);
        float opacity = 0f;
        Notice = notices?.Advance(scene.Time.RealDeltaTime, ScreenLayers.WelcomeNotices(layers), out opacity);
        NoticeOpacity = opacity;
        Clipboard = notices?.TakeClipboard();
        var ui = this;
        for (int i = 0; i < layers.Count; i++)
            ScreenLayers.Walk(layers[i].GameObject, ref ui, static (UiElement e, ref RenderFrame frame) =>
            {
                if (e is UiButton) return;
                frame.Ui.Add(e);
                frame.UiRects.Add(UiAnchor.Place(e, frame.Viewport));
                frame.UiAlphas.Add(UiFade.Of(e));
            });
    }

    /// <summary>
    /// Where a world point shows in the window, in UI units (x right, y down), through the camera as
    /// this frame draws it; null behind the camera.
    /// </summary>
    public Vector2? Project(Vector3 world) =>
        HasCamera ? Camera.Project(world, CameraPosition, CameraRotation, CameraFieldOfView, CameraNear, Viewport) : null;

    /// <summary>
    /// The world matrix to draw <paramref name="t"/> with: moved along with the rigid body that
    /// carries it (itself or an ancestor) to that body's blended position.
    /// </summary>
    private static Matrix4x4 DrawnWorld(Transform t, float blend, out Rigidbody? body)
    {
        var world = t.LocalToWorld;
        for (var a = t; a is not null; a = a.Parent)
        {
            if (a.Body is not { } rb) continue;
            body = rb;
            if (rb.DrawnShift(blend, out var shift)) world.Translation += shift;
            return world;
        }
        body = null;
        return world;
    }

    /// <summary>The UI texts drawn this frame, for tests and debugging.</summary>
    public IEnumerable<UiText> Texts()
    {
        foreach (var e in Ui)
            if (e is UiText t) yield return t;
    }
}
