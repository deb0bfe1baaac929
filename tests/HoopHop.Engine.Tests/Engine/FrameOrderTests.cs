/*
 * Drives one small scene with a bare GameLoop and reads the order of events from a list of strings
 * that its components share. The test plays the host's part: it queues pointer events before and
 * after a frame and counts the waiting sounds once the frame is done. Probe asks for the destroys
 * and the reload at set updates, and Watcher reports when its object goes. Build runs again on a
 * reload with the same list, so both scenes write into one sequence, told apart by the load count.
 */
using System.Numerics;
using HoopHop.Platform.Audio;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Input;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Tests.Engine;

/// <summary>
/// The order of a frame's steps, recorded by components that watch each one: the last frame's sounds
/// are cleared, raw input is routed, components start, fixed updates run with the physics and its
/// contacts, then updates, timed steps, the end of the frame (destroys, then a reload and the new
/// scene's starts) and the render record, and the host finds the frame's sounds still queued.
/// </summary>
public class FrameOrderTests
{
    private static readonly AudioClip Beep = new("beep", new float[8]);

    private sealed class Probe : Component
    {
        public List<string> Log = null!;
        public GameObject? Victim;
        /// <summary>
        /// Counts this probe's own updates and not the scene's frames, so the probe built by a
        /// reload begins again at 0.
        /// </summary>
        public int Frame;

        protected override void Start()
        {
            Log.Add($"start#{Scene.LoadCount}");
            // Runs to the first yield within Start, so "timed" is missing from the frame in which
            // the probe starts.
            StartTimed(EveryFrame());
        }

        protected override void FixedUpdate() => Log.Add("fixed");

        protected override void OnContactEnter(GameObject other) => Log.Add("contact");

        protected override void Update()
        {
            Frame++;
            Log.Add("update");
            Scene.Audio.Play(Beep, 1f);
            // Asked for during the update, but the log shows "timed" before "destroyed victim",
            // since destroys wait for the frame's end.
            if (Frame == 2) Scene.Destroy(Victim);
            if (Frame == 3)
            {
                Scene.Destroy(Scene.Find("SecondVictim"));
                // Asked for in the same update as a destroy, to show that the destroy is carried
                // out before the new scene is built.
                Scene.Reload();
            }
        }

        /// <summary>
        /// The sound count tells whether the beep played in Update is still queued at render time;
        /// after a reload it is 0.
        /// </summary>
        protected override void OnAfterRender(LineBatch lines) => Log.Add($"render#{Scene.LoadCount}(audio={Scene.Audio.Started.Count})");

        private IEnumerator<float> EveryFrame()
        {
            while (true)
            {
                // A wait of 0 still means the next frame, so this endless loop gives one entry a
                // frame and does not hang.
                yield return 0f;
                Log.Add("timed");
            }
        }
    }

    private sealed class Watcher : Component
    {
        public List<string> Log = null!;
        public string Name = "";

        /// <summary>
        /// The watched objects are never merely switched off here, so being disabled can only mean
        /// being destroyed.
        /// </summary>
        protected override void OnDisable() => Log.Add($"destroyed {Name}");
    }

    private static void Build(Scene scene, List<string> log)
    {
        log.Add($"build#{scene.LoadCount}");
        scene.Physics.Gravity = new Vector3(0, -10, 0);
        var floor = scene.CreateObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        // The probe's body starts just touching the floor: the first physics step makes the contact.
        var probeObj = scene.CreateObject("Probe");
        // The floor's top at 0.5 plus the radius of 0.5 makes 1.0, so at 0.99 the ball overlaps by
        // 0.01 and does not have to fall first.
        probeObj.Transform.Position = new Vector3(0, 0.99f, 0);
        probeObj.AddComponent<SphereCollider>().Radius = 0.5f;
        probeObj.AddComponent<Rigidbody>();
        var probe = probeObj.AddComponent<Probe>();
        probe.Log = log;

        var victim = scene.CreateObject("Victim");
        victim.AddComponent<Watcher>().Log = log;
        victim.GetComponent<Watcher>()!.Name = "victim";
        probe.Victim = victim;
        var second = scene.CreateObject("SecondVictim");
        second.AddComponent<Watcher>().Log = log;
        second.GetComponent<Watcher>()!.Name = "second";

        var screen = scene.CreateObject("Screen");
        screen.AddComponent<ScreenLayer>();
        var button = screen.AddComponent<UiButton>();
        // Centred at (270, 480), this size covers the whole canvas, so the test's press hits it
        // and leaves a "route" entry.
        button.Size = new Vector2(540, 960);
        screen.Transform.Position = new Vector3(270, 480, 0);
        button.OnClick = () => log.Add($"route(audio={scene.Audio.Started.Count})");
    }

    [Fact]
    public void A_frame_runs_its_steps_in_one_fixed_order()
    {
        var log = new List<string>();
        using var scene = new Scene(s => Build(s, log));
        var loop = new GameLoop(scene);
        scene.Load();

        for (int frame = 1; frame <= 3; frame++)
        {
            log.Add($"-- frame {frame}");
            // The button fires on the press. Frame 3 gets only the release queued after frame 2,
            // so it has no "route" entry.
            if (frame < 3) scene.RawInput.AddPointerEvent(PointerEventKind.Down, new Vector2(270, 480));
            // Time left over is carried on in physics steps of 0.01 s: 0.0167 s gives one step,
            // then 0.0233 s and 0.02 s give two each.
            loop.RunFrame(1f / 60f);
            scene.RawInput.AddPointerEvent(PointerEventKind.Up, new Vector2(270, 480));
            log.Add($"host plays {scene.Audio.Started.Count}");
        }

        string[] expected =
        [
            "build#1",
            "-- frame 1",
            "route(audio=0)", "start#1", "fixed", "contact", "update", "render#1(audio=1)", "host plays 1",
            "-- frame 2",
            // 1/60 s holds a second step of 0.01 s now; the last frame's sound is gone before routing.
            "route(audio=0)", "fixed", "fixed", "update", "timed", "destroyed victim", "render#1(audio=1)", "host plays 1",
            "-- frame 3",
            "fixed", "fixed", "update", "timed", "destroyed second", "build#2", "start#2", "render#2(audio=0)", "host plays 0",
        ];
        // The scene built in frame 3 is started and rendered in that same frame, but its fixed
        // updates and updates would only come in the next.
        Assert.Equal(expected, log);
    }

    [Fact]
    public void While_game_time_is_held_nothing_timed_or_physical_moves_and_it_goes_on_where_it_stood()
    {
        var log = new List<string>();
        using var scene = new Scene(s => Build(s, log));
        var loop = new GameLoop(scene);
        scene.Load();
        loop.RunFrame(1f / 60f);
        var body = scene.Find("Probe")!.GetComponent<Rigidbody>()!;
        var holder = new object();
        scene.Time.Hold(holder);
        // Holding twice with the same holder counts once: the single Release below must let time
        // go on.
        scene.Time.Hold(holder);
        log.Clear();
        var at = body.Position;
        double now = scene.Time.Now;
        // Updates go on while time is held, so the probe keeps asking for its destroys and reloads
        // during these frames.
        for (int i = 0; i < 30; i++) loop.RunFrame(1f / 60f);

        Assert.Equal(at, body.Position);
        Assert.Equal(now, scene.Time.Now);
        // Real time runs on: the 30 held frames make 0.5 s once the one frame before the hold is
        // taken off.
        Assert.Equal(0.5, scene.Time.RealNow - 1 / 60.0, 6);
        Assert.DoesNotContain("fixed", log);
        Assert.DoesNotContain("timed", log);
        Assert.Contains("update", log);

        scene.Time.Release(holder);
        // One frame is enough, since the timed wait of 0 is due and 1/60 s holds at least one
        // physics step.
        loop.RunFrame(1f / 60f);
        Assert.Contains("timed", log);
        Assert.Contains("fixed", log);
        Assert.True(scene.Time.Now > now);
    }
}
