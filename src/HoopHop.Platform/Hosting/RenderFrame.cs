using System.Numerics;

namespace HoopHop.Platform;

/// <summary>One mesh to draw: the mesh, its colour and its world matrix.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Color Color, Matrix4x4 World, bool Unlit);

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
    public List<UiElement> Ui { get; } = new(256);

    internal void Record(Scene scene)
    {
        var camera = scene.MainCamera;
        HasCamera = camera is { GameObject.IsDestroyed: false };
        if (HasCamera)
        {
            CameraPosition = camera!.Transform.Position;
            CameraRotation = camera.Transform.Rotation;
            CameraFieldOfView = camera.FieldOfView;
            CameraNear = camera.Near;
            CameraFar = camera.Far;
        }
        FogEnabled = scene.Render.FogEnabled;
        FogColor = scene.Render.FogColor;
        FogStart = scene.Render.FogStart;
        FogEnd = scene.Render.FogEnd;

        Meshes.Clear();
        Trails.Clear();
        Ui.Clear();
        var drawn = scene.Drawn;
        for (int i = 0; i < drawn.Count; i++)
        {
            var c = drawn[i];
            if (c is MeshRenderer { Mesh: not null } r)
                Meshes.Add(new MeshDraw(r.Mesh, r.Material?.MainColor ?? Color.White, r.Transform.LocalToWorld, r.Unlit));
            else if (c is TrailRenderer trail)
            {
                trail.Sample(scene.Time.Now);
                Trails.Add(trail);
            }
        }

        Lines.Clear();
        scene.RunAfterRender(Lines);

        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Transform.Parent is null) CollectUi(objects[i]);
    }

    private void CollectUi(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.Enabled && e is not UiButton) Ui.Add(e);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectUi(children[i].GameObject);
    }

    /// <summary>The UI texts drawn this frame, for tests and debugging.</summary>
    public IEnumerable<UiText> Texts()
    {
        foreach (var e in Ui)
            if (e is UiText t) yield return t;
    }
}
