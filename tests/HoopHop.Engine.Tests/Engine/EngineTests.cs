/*
 * Runs small scenes without a window and checks what the engine promises about timed steps,
 * destroying, update order, templates, physics callbacks and disposal, with a few UI and random
 * helpers at the end. A HeadlessHost calls the scene's builder in its constructor, and the builder
 * hands components out through captured locals, so tests can use them at once. Step advances whole
 * frames of 1/60 s and RunSeconds a span of time. Recorder and Logger note the callbacks they get,
 * and the tests compare those notes. DropScene is the falling-ball scene shared by the physics
 * tests.
 */
using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Tests.Engine;

/// <summary>The engine's frame contract, on small scenes of its own.</summary>
public class EngineTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Stays -1 until Start has run; 0 would not do as the mark, since game time can be 0 at
        /// the start.
        /// </summary>
        public double StartedAt = -1;
        public int Contacts;
        public int Triggers;
        /// <summary>
        /// Written by contacts and triggers alike, so it names whichever came last.
        /// </summary>
        public string? LastOther;

        protected override void Start() => StartedAt = Scene.Time.Now;

        /// <summary>
        /// The yielded numbers are waits in seconds. Writing the frame count beside each letter
        /// shows in which frame a part ran.
        /// </summary>
        public IEnumerator<float> Steps(float wait)
        {
            Log.Add($"a@{Scene.Time.FrameCount}");
            yield return wait;
            Log.Add($"b@{Scene.Time.FrameCount}");
            yield return wait;
            Log.Add($"c@{Scene.Time.FrameCount}");
        }

        protected override void OnContactEnter(GameObject other) { Contacts++; LastOther = other.Name; }
        protected override void OnTriggerEnter(Collider other) { Triggers++; LastOther = other.GameObject.Name; }
    }

    [Fact]
    public void A_timed_step_runs_at_once_to_its_first_wait_and_resumes_at_most_once_a_frame()
    {
        Recorder? r = null;
        using var host = new HeadlessHost(s => r = s.CreateObject("r").AddComponent<Recorder>());
        host.Step();
        // The part before the first yield runs inside this call, so "a" is logged with no further
        // frame.
        r!.StartTimed(r.Steps(0.001f));
        Assert.Equal(["a@1"], r.Log);
        // Both waits together are far shorter than one frame, yet "b" and "c" land in separate
        // frames, because a step is resumed once a frame even when its next wait is already over.
        host.Step();
        host.Step();
        Assert.Equal(["a@1", "b@2", "c@3"], r.Log);

        r.Log.Clear();
        r.StartTimed(r.Steps(0.1f));
        host.Step(5);   // 0.083 s
        Assert.Equal(["a@3"], r.Log);
        // Seven frames make 0.117 s, past the first 0.1 s wait; "c" needs a second full wait, so
        // just two entries stand.
        host.Step(2);
        Assert.Equal(2, r.Log.Count);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_a_reload_ends_timed_steps()
    {
        int builds = 0;
        Recorder? r = null;
        // The builder runs again on a reload and points r at the new Recorder, which is why the
        // old one is kept in first.
        using var host = new HeadlessHost(s => { builds++; r = s.CreateObject("r").AddComponent<Recorder>(); });
        host.Step();
        var first = r!;
        first.StartTimed(first.Steps(0.05f));
        host.Scene.Destroy(first.GameObject);
        // Destroy only marks the object; until the frame ends it is still alive and can be found.
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Same(first.GameObject, host.Scene.Find("r"));
        host.Step();
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Null(host.Scene.Find("r"));
        // The 0.05 s wait spans three frames and only one has passed, so the list is empty because
        // the step went with its object, not because it finished.
        Assert.Equal(0, host.Scene.TimedSteps.Count);

        host.Scene.Reload();
        host.Step();
        Assert.Equal(2, builds);
        Assert.NotSame(first, r);
        // The new scene has already started when its first frame is drawn.
        Assert.True(r!.StartedAt >= 0);
    }

    /// <summary>
    /// Log has to be set by the builder right after AddComponent. That is early enough because
    /// Start runs later, in a frame, and not inside AddComponent.
    /// </summary>
    private sealed class Logger : Component
    {
        public List<string> Log = null!;
        public Action? OnUpdate;
        protected override void Start() => Log.Add("start " + GameObject.Name);
        /// <summary>
        /// The name is logged before OnUpdate runs, so whatever the callback changes can only show
        /// in later entries.
        /// </summary>
        protected override void Update() { Log.Add(GameObject.Name); OnUpdate?.Invoke(); }
    }

    [Fact]
    public void Updates_run_in_creation_order_and_follow_objects_switched_on_or_off_in_the_middle_of_a_pass()
    {
        var log = new List<string>();
        var objs = new Dictionary<string, GameObject>();
        Logger Add(Scene s, string name)
        {
            var o = s.CreateObject(name);
            objs[name] = o;
            var l = o.AddComponent<Logger>();
            l.Log = log;
            return l;
        }
        using var host = new HeadlessHost(s =>
        {
            var a = Add(s, "A");
            Add(s, "B");
            Add(s, "C");
            Add(s, "D");
            // These are switched off before they could start, so they must neither log anything
            // nor disturb the order of the others.
            for (int i = 0; i < 50; i++) Add(s, "idle" + i).GameObject.SetActive(false);
            objs["B"].SetActive(false);
            a.OnUpdate = () =>
            {
                if (s.Time.FrameCount != 2) return;
                objs["C"].SetActive(false);          // later in this pass: skipped at once
                objs["B"].SetActive(true);           // not started yet: waits for the next frame's starts
                Add(s, "E");                         // created during the pass: starts next frame
            };
        });
        host.Step();
        // Drops the starts and updates of frame 1, leaving frames 2 and 3 to compare.
        log.Clear();
        host.Step(2);
        // Frame 2 gives A and D, as C was just switched off and B has not started. Frame 3 first
        // starts B and E, then updates A, B, D, E in creation order, B keeping its early place
        // although it started late.
        Assert.Equal(["A", "D", "start B", "start E", "A", "B", "D", "E"], log);
    }

    [Fact]
    public void Template_copies_are_named_with_Clone_and_built_fresh()
    {
        GameObject? template = null;
        using var host = new HeadlessHost(s =>
        {
            template = s.CreateObject("Crate");
            // The builder names its object plain "Crate", so the suffix must come from
            // Instantiate. The copy is active although the template is switched off, because it is
            // built by this function and not duplicated from the template's state.
            template.AddComponent<Template>().Build = scene => scene.CreateObject("Crate");
            template.SetActive(false);
        });
        var copy = host.Scene.Instantiate(template!, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template!.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(copy, host.Scene.Find("Crate(Clone)"));
        Assert.Null(host.Scene.Find("Crate"));   // inactive objects are not found
    }

    /// <summary>A ball dropped onto a floor made of several boxes, through a trigger on the way.</summary>
    private static HeadlessHost DropScene(out Recorder ball, out Rigidbody body)
    {
        Recorder? recorder = null;
        Rigidbody? rigidbody = null;
        var host = new HeadlessHost(s =>
        {
            var floor = s.CreateObject("Floor");
            // Three boxes, each 1 wide, stand side by side on one object and form a floor from x
            // -1.5 to 1.5 with its top at y 0.1.
            for (int i = -1; i <= 1; i++)
            {
                var box = floor.AddComponent<BoxCollider>();
                box.Size = new Vector3(1, 0.2f, 3);
                box.Center = new Vector3(i, 0, 0);
            }
            var gate = s.CreateObject("Gate");
            gate.Transform.Position = new Vector3(0, 1.5f, 0);
            var t = gate.AddComponent<SphereCollider>();
            t.Radius = 0.4f;
            t.IsTrigger = true;
            var b = s.CreateObject("Ball");
            // At x 0.5 the ball comes down on the seam between two boxes. It also passes 0.5
            // beside the gate's centre, within the summed radii of 0.4 + 0.25 = 0.65, so it
            // crosses the trigger on its way.
            b.Transform.Position = new Vector3(0.5f, 3f, 0);
            b.AddComponent<SphereCollider>().Radius = 0.25f;
            rigidbody = b.AddComponent<Rigidbody>();
            rigidbody.Restitution = 0f;
            recorder = b.AddComponent<Recorder>();
        });
        host.Scene.Physics.Gravity = new Vector3(0, -10, 0);
        (ball, body) = (recorder!, rigidbody!);
        return host;
    }

    [Fact]
    public void Contacts_come_once_per_touching_pair_named_after_the_collider_object_and_a_trigger_once_per_entry()
    {
        using var host = DropScene(out var ball, out var body);
        host.RunSeconds(2f);
        Assert.Equal(1, ball.Triggers);
        // On the seam the ball may touch one box or two, so only a minimum is asked for. The floor
        // comes after the gate, which makes it the last name recorded.
        Assert.True(ball.Contacts >= 1);
        Assert.Equal("Floor", ball.LastOther);
        // The floor's top at 0.1 plus the ball's radius of 0.25 puts the resting centre at 0.35.
        Assert.InRange(body.Position.Y, 0.3f, 0.4f);

        // Resting on the floor is one long touch, not a stream of new ones.
        int settled = ball.Contacts;
        host.RunSeconds(2f);
        Assert.Equal(settled, ball.Contacts);
        Assert.Equal(1, ball.Triggers);
    }

    [Fact]
    public void Making_a_body_kinematic_stops_it_where_it_is()
    {
        using var host = DropScene(out _, out var body);
        // After 0.3 s the ball has fallen about 0.45 and moves at about 3 per second, still above
        // the gate, so it is stopped in the middle of free fall.
        host.RunSeconds(0.3f);
        body.IsKinematic = true;
        var at = body.Position;
        host.RunSeconds(1f);
        Assert.Equal(at, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Gravity must take hold again once the body is dynamic, with no push needed to wake it.
        body.IsKinematic = false;
        host.RunSeconds(1f);
        Assert.True(body.Position.Y < at.Y);
    }

    [Fact]
    public void A_disposed_world_refuses_to_step_and_its_bodies_keep_their_last_pose()
    {
        using var host = DropScene(out _, out var body);
        host.RunSeconds(0.3f);
        // Copies taken while the world still exists; after the dispose the same properties must
        // answer from stored values.
        var (position, rotation, velocity) = (body.Position, body.Transform.Rotation, body.Velocity);
        Assert.NotEqual(Vector3.Zero, velocity);

        host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => host.Step());
        Assert.Equal(position, body.Position);
        Assert.Equal(rotation, body.Transform.Rotation);
        Assert.Equal(velocity, body.Velocity);
        body.Velocity = Vector3.UnitY;   // reaches no freed body
        host.Dispose();                  // and a second dispose is harmless
    }

    [Fact]
    public void A_made_up_contact_or_trigger_entry_is_refused_for_an_object_of_another_hosts_scene()
    {
        Recorder? mine = null, theirs = null;
        Collider? gate = null;
        using var host = new HeadlessHost(s => mine = s.CreateObject("Mine").AddComponent<Recorder>());
        using var other = new HeadlessHost(s =>
        {
            theirs = s.CreateObject("Theirs").AddComponent<Recorder>();
            var trigger = s.CreateObject("Gate").AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            gate = trigger;
        });
        host.Step();
        other.Step();

        Assert.Throws<ArgumentException>(() => host.SimulateContact(theirs!.GameObject, mine!.GameObject));
        Assert.Throws<ArgumentException>(() => host.SimulateTrigger(theirs!.GameObject, gate!));
        // The refusal comes before any callback, so the foreign Recorder has counted nothing.
        Assert.Equal((0, 0), (theirs!.Contacts, theirs.Triggers));

        // The first argument is the object that is told of the contact and must belong to this
        // host's scene; the second is only named to it and may come from another.
        host.SimulateContact(mine!.GameObject, theirs.GameObject);
        Assert.Equal((1, "Theirs"), (mine.Contacts, mine.LastOther));
    }

    [Fact]
    public void An_inactive_trigger_reports_nothing()
    {
        using var host = DropScene(out var ball, out _);
        host.Step();
        // One frame in, the ball is still far above the gate, so the switch-off comes before any
        // overlap while the physics is already running.
        host.Scene.Find("Gate")!.SetActive(false);
        host.RunSeconds(2f);
        Assert.Equal(0, ball.Triggers);
    }

    [Fact]
    public void A_ui_image_keeps_its_fill_within_0_and_1_and_a_text_prints_numbers_without_negative_zero()
    {
        using var host = new HeadlessHost(_ => { });
        var obj = host.Scene.CreateObject("ui");
        var image = obj.AddComponent<UiImage>();
        var text = obj.AddComponent<UiText>();
        // NaN needs a case of its own: comparisons with it are false, so a plain clamp would let
        // it through. Here it must become 0.
        foreach (var (set, expected) in new[] { (1.5f, 1f), (-0.2f, 0f), (0.25f, 0.25f), (float.NaN, 0f) })
        {
            image.FillAmount = set;
            Assert.Equal(expected, image.FillAmount);
        }
        text.SetFloat(-0f);
        Assert.Equal("0", text.Text);
        // MathF.Round takes halves to the even neighbour, so -12.5 becomes -12 and not -13.
        text.SetFloat(MathF.Round(-12.5f));
        Assert.Equal("-12", text.Text);
        text.SetInt(-7);
        Assert.Equal("-7", text.Text);
    }

    [Fact]
    public void Random_draws_stay_in_their_bounds_and_hsv_turns_the_colour_circle_once()
    {
        // The fixed seed makes all the draws below the same in each run.
        GameRandom.Seed(5);
        for (int i = 0; i < 10000; i++)
        {
            // Float bounds may be given in either order; the upper bound of the whole-number
            // overload is left out, so Range(0, 3) gives 0, 1 or 2.
            Assert.InRange(GameRandom.Range(2f, -2f), -2f, 2f);
            Assert.InRange(GameRandom.Range(0, 3), 0, 2);
        }
        // Hue runs from 0 to 1 and meets itself there, a third of the way is pure green, and with
        // no saturation the hue does not matter and only the grey of the value is left.
        Assert.Equal(Color.FromHsv(0, 1, 0.9f), Color.FromHsv(1, 1, 0.9f));
        Assert.Equal(new Color(0, 0.9f, 0), Color.FromHsv(1f / 3f, 1, 0.9f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), Color.FromHsv(0.7f, 0, 0.5f));
    }
}
