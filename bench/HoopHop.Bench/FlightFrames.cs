using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoopHop.Platform.Storage;
using HoopHop.State;

namespace HoopHop.Bench;

/// <summary>
/// One frame of a thrown object (the ball, the axe, the banana or the bottle) in the air that touches nothing. Every iteration starts a fresh game and
/// throws beside the course with the apex raised to <see cref="Apex"/>, a flight of about 2830
/// frames, so all <see cref="Frames"/> measured frames are flight frames (checked after each
/// iteration). A frame costs the same at the usual apex; the high one only makes the flight long.
/// <see cref="BarePhysicsFrame"/>, the baseline, is a bare Jitter2 world holding copies of the same
/// bodies at the same moment, stepped the same 100 Hz steps over the same 1/60 s frames: the
/// ratio is what the game's frame costs over its physics library's own.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Frames, 1)]
public class FlightFrames : IDisposable
{
    public const int Frames = 2600;
    public const float Apex = 5000f;

    private BenchGame game = null!;
    private BarePhysics bare = null!;

    /// <summary>The thrown object, as the ball shop stores it: 0 the ball, 8 the axe, 9 the banana, 10 the wine bottle.</summary>
    [Params(0, 8, 9, 10)]
    public int Thrown { get; set; }

    [GlobalSetup]
    public void WarmUp() => BenchGame.WarmUp(() =>
    {
        Throw();
        game.Host.Step(Frames);
        for (int i = 0; i < Frames; i++) BarePhysicsFrame();
        CheckStillFlying();
    });

    [IterationSetup]
    public void Throw()
    {
        game?.Dispose();
        game = new BenchGame();
        Store.SetInt(StoredKeys.ChoosedBall, Thrown);
        game.Play();
        game.Launcher.h = Apex;
        // Five units to the right of the start: well clear of the baskets' lateral spread of +-2.
        game.ThrowAt(game.Target.Position + new Vector3(5f, 0f, 0f));
        game.Host.Step(2);
        BenchGame.Check(game.BallInFlight, "the ball is not flying after the release");
        bare?.Dispose();
        bare = new BarePhysics(game.Host.Scene);
        flightStartY = bare.Highest.Position.Y;
    }

    private float flightStartY;

    [Benchmark]
    public void FlightFrame() => game.Host.Step();

    [Benchmark(Baseline = true)]
    public void BarePhysicsFrame() => bare.RunFrame(HoopHop.Platform.Hosting.HeadlessHost.FrameTime);

    [IterationCleanup]
    public void CheckStillFlying()
    {
        BenchGame.Check(game.BallInFlight, "the flight ended before the iteration did");
        // The bare copy flies too (it has risen, or has been stepped not at all).
        BenchGame.Check(bare.Highest.Position.Y >= flightStartY - 1f, "the bare world's thrown object fell");
    }

    /// <summary>
    /// A ball's flight of <paramref name="frames"/> frames of the game (<c>game</c>) or of the bare world
    /// (<c>bare</c>) and nothing else, for counting instructions from outside (bench/flight-instructions.sh):
    /// the difference between two counts of different lengths is the frames' own cost.
    /// </summary>
    public static int RunFrames(string what, int frames)
    {
        using var flight = new FlightFrames { Thrown = 0 };
        flight.Throw();
        Action frame = what switch
        {
            "game" => flight.FlightFrame,
            "bare" => flight.BarePhysicsFrame,
            _ => throw new ArgumentException("game or bare", nameof(what)),
        };
        for (int i = 0; i < frames; i++)
        {
            // A longer count throws again: one flight lasts a little more than Frames frames.
            if (i > 0 && i % Frames == 0) flight.Throw();
            frame();
        }
        flight.CheckStillFlying();
        return 0;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        game?.Dispose();
        bare?.Dispose();
        GC.SuppressFinalize(this);
    }
}
