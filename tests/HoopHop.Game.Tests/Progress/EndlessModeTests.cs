/*
 * Checks the endless score and its record by putting the ball at a distance with a number of
 * landings, then reading the HUD texts, the display's fields and the store. The scores expected
 * after a Place all equal distance / 20 × (landings + 1), and the texts show them times 100. The
 * store must be filled before the endless display starts, as it reads its record then; from there
 * on it writes the record back each frame.
 */
using HoopHop.Platform.Storage;
using HoopHop.State;
using HoopHop.Testing;

namespace HoopHop.Tests.Progress;

public class EndlessModeTests
{
    [Fact]
    public void Without_a_stored_record_it_starts_at_0_and_a_score_behind_the_start_never_becomes_it()
    {
        using var game = new GameFixture();
        game.Host.Step();
        game.Place(-4f, 0);
        game.ChooseEndless();
        game.Play();

        var endless = game.Endless();
        // -4 / 20 × 1 = -0.2, shown as -20; the record stays at 0 because that is the higher of
        // the two.
        Assert.Equal(-0.2f, endless.CountFloat, 1e-6f);
        Assert.Equal(0f, endless.RecordCountFloat);
        Assert.Equal("-20", game.Text("EndlessPointsText"));
        Assert.Equal("0", game.Text("RecordPointsText"));
        Assert.True(Store.HasKey(StoredKeys.RecordCount));
        Assert.Equal(0f, Store.GetFloat(StoredKeys.RecordCount, -1f));
    }

    [Fact]
    public void The_record_is_replaced_only_when_beaten_and_stored_unscaled_every_frame()
    {
        using var game = new GameFixture();
        Store.SetFloat(StoredKeys.RecordCount, 2.5f);
        game.ChooseEndless();
        game.Play();
        var endless = game.Endless();
        Assert.Equal(2.5f, endless.RecordCountFloat);
        Assert.Equal("250", game.Text("RecordPointsText"));
        Assert.Equal("4", game.Text("EndlessPointsText"));

        // Below the record: it stays.
        game.Place(20f, 1);
        game.Host.Step();
        Assert.Equal("200", game.Text("EndlessPointsText"));
        Assert.Equal(2.5f, endless.RecordCountFloat);

        // Beaten: shown × 100 and stored as the score itself, in the same frame.
        game.Place(30f, 1);
        game.Host.Step();
        // 30 / 20 × 2 = 3, which passes the stored 2.5.
        Assert.Equal(3f, endless.CountFloat);
        Assert.Equal("300", game.Text("EndlessPointsText"));
        Assert.Equal(3f, endless.RecordCountFloat);
        Assert.Equal("300", game.Text("RecordPointsText"));
        Assert.Equal(3f, Store.GetFloat(StoredKeys.RecordCount));

        // The landings count: back near the start with no landings, the record holds.
        game.Place(10f, 0);
        game.Host.Step();
        // 10 / 20 × 1 = 0.5, far below the record of 3.
        Assert.Equal("50", game.Text("EndlessPointsText"));
        Assert.Equal("300", game.Text("RecordPointsText"));

        // Written every frame, not on change.
        Store.SetFloat(StoredKeys.RecordCount, 99f);
        game.Host.Step();
        Assert.Equal(3f, Store.GetFloat(StoredKeys.RecordCount));
    }

    [Fact]
    public void A_reload_reads_the_record_back_from_the_store()
    {
        using var game = new GameFixture();
        game.ChooseEndless();
        game.Play();
        // 41 / 20 × 3 = 6.15, shown as 615.
        game.Place(41f, 2);
        game.Host.Step();
        Assert.Equal("615", game.Text("RecordPointsText"));

        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step();
        Assert.True(game.Object("EndlessMode").ActiveSelf);
        game.Play();
        Assert.Equal(6.15f, game.Endless().RecordCountFloat, 1e-6f);
        Assert.Equal("615", game.Text("RecordPointsText"));
        // The score is back at its starting value, so the 615 beside it can only be the record
        // that was read back.
        Assert.Equal("4", game.Text("EndlessPointsText"));
    }
}
