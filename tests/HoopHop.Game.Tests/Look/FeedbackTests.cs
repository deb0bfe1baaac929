/*
 * Plays seeded games without a window and checks what the player hears and sees in response:
 * sounds, particles, the fading hoop, the coin counter's pop and the floor's colour. A typical
 * test starts play, throws at or beside the live basket, then steps frame by frame. Started sounds
 * are read after each step, because a cue looked for only at the end of a throw could be missed.
 * Progress is read from static counters such as CoinsManager.AmountCoins, which also end the
 * throwing loops.
 */
using System.Numerics;
using HoopHop.Feedback;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Shop;
using HoopHop.Testing;
using HoopHop.Tests.Progress;
using HoopHop.Baskets;
using Xunit.Abstractions;

namespace HoopHop.Tests.Look;

public class FeedbackTests(ITestOutputHelper output)
{
    /// <summary>Runs frames, collecting the names of the sounds started, until the ball rests or falls.</summary>
    private static List<string> PlayAndListen(GameFixture game, float seconds)
    {
        var heard = new List<string>();
        var menu = game.Scene.FindIncludingInactive("ContinueMenu")!;
        // Stops when the continue menu shows or the time runs out; a ball at rest does not end it
        // by itself. The menu is checked after the sounds are collected, so those of the closing
        // frame are kept.
        for (float t = 0; t < seconds; t += HeadlessHost.FrameTime)
        {
            game.Host.Step();
            foreach (var (clip, _) in game.Scene.Audio.Started) heard.Add(clip.Name);
            if (menu.ActiveInHierarchy) break;
        }
        return heard;
    }

    [Fact]
    public void A_button_press_clicks_and_a_press_that_misses_every_button_does_not()
    {
        using var game = new GameFixture();
        game.Host.Step();
        int before = game.Scene.Audio.TotalStarted;
        Assert.True(game.Host.PressButton("ModeSwitch"));
        Assert.Equal("click", game.Scene.Audio.LastStarted);
        // The exact count matters: a press that started two sounds would pass the check on the
        // last name alone.
        Assert.Equal(before + 1, game.Scene.Audio.TotalStarted);
        game.Host.QuickTap(new Vector2(10, 480));   // on the menu, clear of its buttons
        game.Host.Step();
        Assert.Equal(before + 1, game.Scene.Audio.TotalStarted);
    }

    [Fact]
    public void A_landing_leaves_a_fading_copy_of_the_scored_hoop_and_a_burst_while_the_basket_itself_goes()
    {
        using var game = new GameFixture(seed: 7, endless: true);
        game.Play();
        var scored = game.LiveBasket!;
        // Read before the throw, because the landing destroys this basket and the copy must stand
        // exactly where it stood.
        var at = scored.Transform.Position;
        game.ThrowAtLiveBasket();
        game.Host.Step();

        Assert.True(scored.IsDestroyed);
        var ghost = game.Object("ScoredHoop");
        Assert.True(ghost.ActiveSelf);
        Assert.Equal(at, ghost.Transform.Position);
        Assert.True(game.Object("LandingBurst").GetComponent<Particles>()!.Live > 0);
        // The copy only looks: no collider of it is in the physics.
        Assert.Null(ghost.GetComponent<Collider>());

        var board = ghost.Transform.Children.First(c => c.GameObject.Name == "Board").GameObject.GetComponent<MeshRenderer>()!;
        float scale = 1f, alpha = 1f;
        int frames = 0;
        // The cap keeps a copy that never disappears from hanging the test: the count then ends at
        // 121 and fails the range check below.
        while (ghost.ActiveSelf && frames++ < 120)
        {
            game.Host.Step();
            // Size and opacity may hold or fall from frame to frame, but not rise; the small
            // tolerance absorbs float rounding.
            Assert.True(ghost.Transform.LocalScale.X <= scale + 1e-6f && board.Material!.MainColor.A <= alpha + 1e-6f, "the copy grows back");
            scale = ghost.Transform.LocalScale.X;
            alpha = board.Material!.MainColor.A;
        }
        output.WriteLine($"the scored hoop faded over {frames} frames");
        Assert.InRange(frames, 12, 45);
        Assert.True(scale < 0.7f);
    }

    [Fact]
    public void The_frames_of_the_fade_and_the_burst_allocate_nothing()
    {
        using var game = new GameFixture(seed: 7, endless: true);
        game.Play();
        game.ThrowAtLiveBasket();
        // The landing frame and the next make the new basket and its bodies; after that, only effects run.
        game.Host.Step(2);
        var ghost = game.Object("ScoredHoop");
        var burst = game.Object("LandingBurst").GetComponent<Particles>()!;
        // Both effects must be running before the measurement, or zero bytes would prove nothing
        // about them.
        Assert.True(ghost.ActiveSelf && burst.Live > 0);
        // Counts this thread's allocations only. The lookups and assertions stay outside the
        // measured span so that their own garbage is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Taking_a_crystal_sparkles_chimes_and_pops_the_coin_counter()
    {
        using var game = new GameFixture(seed: 99, endless: true);
        game.Play();
        var sparkle = game.Object("CrystalSparkle").GetComponent<Particles>()!;
        var pop = game.Object("CoinsInGameIcon").GetComponent<CounterPop>()!;
        var heard = new List<string>();
        // Not every basket need bring a coin, so up to 40 throws are made, each watched for at
        // most 150 frames. Both loops end on the frame the coin is counted, while the effects are
        // still alive.
        for (int i = 0; i < 40 && CoinsManager.AmountCoins == 0; i++)
        {
            game.ThrowAt(game.LiveBasket!.Transform.Position);
            // Watch every frame: the effects are short.
            for (int f = 0; f < 150 && CoinsManager.AmountCoins == 0; f++)
            {
                game.Host.Step();
                foreach (var (clip, _) in game.Scene.Audio.Started) heard.Add(clip.Name);
            }
            // Leaves before the ball is played to rest, which would give the sparkle and the pop
            // time to finish.
            if (CoinsManager.AmountCoins > 0) break;
            game.PlayUntilRestOrFall(3f);
            game.Host.Step(2);
        }
        Assert.Equal(1, CoinsManager.AmountCoins);
        // One more frame is run and listened to, so that effects starting just after the coin is
        // counted are caught too.
        game.Host.Step();
        foreach (var (clip, _) in game.Scene.Audio.Started) heard.Add(clip.Name);
        Assert.True(sparkle.Live > 0, "no sparkle");
        Assert.True(pop.Popping, "the counter did not pop");
        Assert.Contains("crystal", heard);
        game.Host.RunSeconds(1f);
        // After a second the icon must be back at full size. Z is overwritten with 1, so only the
        // width and height are compared.
        Assert.Equal(Vector3.One, game.Object("CoinsInGameIcon").Transform.LocalScale with { Z = 1 });
    }

    [Theory]
    [InlineData(0f, 0.72f, "board")]     // long, into the board above the hoop
    [InlineData(0.55f, 0f, "rim")]        // onto the hoop's right edge
    [InlineData(3.5f, 0f, "fall")]        // wide of the basket, onto the floor
    public void Striking_the_rim_the_board_or_the_floor_makes_its_own_sound(float aside, float beyond, string sound)
    {
        using var game = new GameFixture(seed: 7, endless: true);
        game.Play();
        // A positive beyond also lifts the target by 1.2: the board case aims at (0, 1.2, 0.72)
        // from the basket, the rim case at (0.55, 0, 0).
        game.ThrowAt(game.LiveBasket!.Transform.Position + new Vector3(aside, beyond > 0 ? 1.2f : 0f, beyond));
        var heard = PlayAndListen(game, 3f);
        output.WriteLine(string.Join(", ", heard));
        Assert.Contains(sound, heard);
    }

    [Fact]
    public void Contacts_name_the_collider_touched_while_the_game_still_hears_of_the_basket()
    {
        using var game = new GameFixture(seed: 7, endless: true);
        game.Play();
        var basket = game.LiveBasket!;
        var seen = new List<ContactInfo>();
        // Subscribed before the throw so that the first touch is recorded; rim[0] below is then
        // the earliest rim contact.
        game.Scene.Physics.ContactStarted += seen.Add;
        game.ThrowAt(basket.Transform.Position + new Vector3(0.55f, 0f, 0f));
        PlayAndListen(game, 3f);
        // The surface belongs to the single collider touched, while Other must still be the whole
        // basket object.
        var rim = seen.Where(c => c.OtherCollider?.Surface == Surfaces.Rim).ToList();
        Assert.NotEmpty(rim);
        Assert.All(rim, c => Assert.Same(basket, c.Other));
        Assert.All(rim, c => Assert.Same(game.Ball, c.Self));
        Assert.True(rim[0].Speed > 1f);
    }

    [Fact]
    public void A_level_pass_plays_its_fanfare()
    {
        using var game = new GameFixture(seed: 7);
        game.Play();
        var heard = new List<string>();
        // Throws until the level count moves, at most 12 times; a run that never passes a level
        // fails on the count rather than looping on.
        for (int i = 0; i < 12 && HoopHop.Progress.Levels.LevelCount == 0; i++)
        {
            game.ThrowAt(game.LiveBasket!.Transform.Position);
            heard.AddRange(PlayAndListen(game, 2.5f));
        }
        Assert.Equal(1, HoopHop.Progress.Levels.LevelCount);
        Assert.Contains("level", heard);
    }

    [Fact]
    public void Every_theme_recolours_the_floor_from_its_own_hue()
    {
        using var game = new GameFixture(seed: 5);
        game.Host.Step();
        var theme = game.Theme();
        // Fetched once, so each theme must recolour this same material for the checks below to see
        // it.
        var floor = game.Object("FloorMesh").GetComponent<MeshRenderer>()!.Material!;
        var colours = new HashSet<Platform.Core.Color>();
        for (int i = 0; i < 50; i++)
        {
            theme.Randomize();
            game.Host.Step();
            Assert.Equal(PlayAreaTint.FloorFor(theme.numb, game.Scene.Render.FogColor), floor.MainColor);
            // Weighted brightness with weights that sum to 1, so a mid grey of 0.5 gives 0.5. The
            // range keeps the floor from going too dark or too pale under any of the 50 themes.
            float luma = 0.2126f * floor.MainColor.R + 0.7152f * floor.MainColor.G + 0.0722f * floor.MainColor.B;
            Assert.InRange(luma, 0.25f, 0.7f);
            colours.Add(floor.MainColor);
        }
        // The set drops duplicates, so a count of 50 means that no two themes gave the same floor
        // colour.
        Assert.Equal(50, colours.Count);
    }
}
