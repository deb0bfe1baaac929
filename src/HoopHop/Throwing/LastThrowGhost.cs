using System.Numerics;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;
using HoopHop.Stats;

namespace HoopHop.Throwing;

/// <summary>
/// Remembers the path the last throw really flew, a position of the thrown body every frame of its
/// flight, and while the player aims draws it faintly beside the preview arc, moved to start where
/// the object rests now, so a miss can be corrected. A fresh scene (a restart) starts without one.
/// </summary>
public class LastThrowGhost : Component
{
    /// <summary>Samples kept of one flight: over eight seconds at 60 frames a second.</summary>
    public const int Capacity = 512;

    public BallLauncher Launcher { get; set; } = null!;
    public Material GhostMaterial { get; set; } = null!;
    /// <summary>Whether the player wants the path drawn (the settings screen's switch).</summary>
    public GamePreferences Preferences { get; set; } = null!;

    // Two fixed buffers: the flight being recorded and the last one finished.
    private Vector3[] recording = new Vector3[Capacity];
    private Vector3[] last = new Vector3[Capacity];
    private int recordingCount, lastCount;
    private Rigidbody? watched;
    private bool wasKinematic = true;
    private bool flying;

    /// <summary>How many points the last throw's path holds; 0 when there is none.</summary>
    public int Count => lastCount;

    /// <summary>A point of the last throw's path where it was flown.</summary>
    public Vector3 Point(int i) => last[i];

    /// <summary>Whether the path is being drawn this frame.</summary>
    public bool Showing => lastCount > 1 && Launcher.ShouldDraw && !flying && Preferences.GhostShown;

    protected override void Update()
    {
        var body = BallPurchaseManager.rbBall_m;
        if (body != watched)
        {
            // Another object chosen: what was recorded belonged to the one before.
            watched = body;
            wasKinematic = body?.IsKinematic ?? true;
            flying = false;
            recordingCount = 0;
        }
        if (body is null) return;

        bool kinematic = body.IsKinematic;
        if (wasKinematic && !kinematic)
        {
            flying = true;
            recordingCount = 0;
        }
        if (flying)
        {
            if (recordingCount < Capacity) recording[recordingCount++] = body.Position;
            if (kinematic) FinishFlight();
        }
        wasKinematic = kinematic;
    }

    private void FinishFlight()
    {
        flying = false;
        (recording, last) = (last, recording);
        lastCount = recordingCount;
        recordingCount = 0;
    }

    protected override void OnAfterRender(LineBatch lines)
    {
        if (!Showing || BallPurchaseManager.rbBall_m is not { } body) return;
        var shift = body.Position - last[0];
        lines.Begin(GhostMaterial);
        for (int i = 1; i < lastCount; i++)
        {
            lines.Vertex(last[i - 1] + shift);
            lines.Vertex(last[i] + shift);
        }
        lines.End();
    }
}
