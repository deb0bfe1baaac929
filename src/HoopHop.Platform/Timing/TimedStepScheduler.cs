using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.Timing;

/// <summary>
/// Runs timed steps: iterators that yield waits in seconds of game time. A wait resumes
/// between frames, at the earliest one frame after it began.
/// </summary>
public sealed class TimedStepScheduler
{
    private struct Entry
    {
        public Component Owner;
        public IEnumerator<float> Steps;
        public double ResumeAt;
        public long WaitFrame;
    }

    private readonly Scene scene;
    private readonly List<Entry> entries = new(64);

    internal TimedStepScheduler(Scene scene) => this.scene = scene;

    public int Count => entries.Count;

    internal void Start(Component owner, IEnumerator<float> steps)
    {
        if (!steps.MoveNext()) return;
        entries.Add(new Entry
        {
            Owner = owner,
            Steps = steps,
            ResumeAt = scene.Time.Now + steps.Current,
            WaitFrame = scene.Time.FrameCount,
        });
    }

    /// <summary>Resumes every timed step whose wait has run out.</summary>
    internal void ResumeDue()
    {
        double now = scene.Time.Now + 1e-9;
        long frame = scene.Time.FrameCount;
        int count = entries.Count;
        for (int i = 0; i < count && i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Steps is null || e.WaitFrame >= frame || e.ResumeAt > now) continue;
            if (e.Owner.GameObject.IsDestroyed || !e.Steps.MoveNext() || entries[i].Steps is null)
            {
                // Finished, or stopped by its own owner while it ran.
                e.Steps = null!;
            }
            else
            {
                e.ResumeAt = scene.Time.Now + e.Steps.Current;
                e.WaitFrame = frame;
            }
            entries[i] = e;
        }
        entries.RemoveAll(static e => e.Steps is null);
    }

    /// <summary>Ends the timed steps of a destroyed object's components; runs only at the end of a frame.</summary>
    internal void StopAllOf(GameObject obj)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner.GameObject == obj) entries.RemoveAt(i);
    }

    /// <summary>Ends every timed step a component has started; they run no further.</summary>
    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Owner != owner) continue;
            var e = entries[i];
            e.Steps = null!;
            entries[i] = e;
        }
    }

    internal void Clear() => entries.Clear();
}
