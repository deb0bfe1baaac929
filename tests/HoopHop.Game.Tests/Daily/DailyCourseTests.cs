using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Progress;
using HoopHop.Testing;
using HoopHop.Tests.Progress;

namespace HoopHop.Tests.Daily;

/// <summary>The day's course: the same baskets, crystals and theme for everyone on a day, whatever else draws.</summary>
public class DailyCourseTests
{
    private static readonly DateOnly Day = new(2027, 3, 10);

    /// <summary>A basket of the course as it stood when it appeared, and whether a crystal came with it.</summary>
    private readonly record struct Basket(Vector3 At, bool Crystal);

    /// <summary>
    /// The course a game meets on <paramref name="day"/>: its theme and its first baskets, landing in
    /// each in turn. <paramref name="sharedSeed"/> seeds the game's shared random source, which the
    /// course must not follow; <paramref name="themePresses"/> presses THEME on the menu first.
    /// </summary>
    private static (float hue, Color fog, List<Basket> baskets) Course(DateOnly day, int sharedSeed, int themePresses = 0, int landings = 6)
    {
        using var game = GameFixture.Daily(day);
        GameRandom.Seed(sharedSeed);
        game.Host.Step();
        var theme = game.Object("Theme").GetComponent<RandomColor>()!;
        float hue = theme.numb;
        var fog = game.Scene.Render.FogColor;
        for (int i = 0; i < themePresses; i++) Assert.True(game.Host.PressButton("ThemeButton"));
        game.Play();

        var baskets = new List<Basket>();
        void Note() => baskets.Add(new Basket(game.LiveBasket!.Transform.Position,
            GameObject.Exists(HitIntoTheBasket.instance_crystal) && HitIntoTheBasket.instance_crystal!.Transform.Position.Z == game.LiveBasket!.Transform.Position.Z + 0.5f));
        Note();
        for (int i = 0; i < landings; i++)
        {
            int before = HitIntoTheBasket.points;
            game.ThrowAtLiveBasket();
            game.Host.Step(2);
            Assert.Equal(before + 1, HitIntoTheBasket.points);
            Note();
        }
        return (hue, fog, baskets);
    }

    [Fact]
    public void Two_games_on_one_day_meet_the_same_baskets_crystals_and_theme_and_another_day_other_ones()
    {
        var first = Course(Day, sharedSeed: 1);
        var second = Course(Day, sharedSeed: 99);
        Assert.Equal(first.hue, second.hue);
        Assert.Equal(first.fog, second.fog);
        Assert.Equal(first.baskets, second.baskets);
        // Across the baskets seen, some carry a crystal and some do not, in the same places in both.
        Assert.Contains(first.baskets, b => b.Crystal);
        Assert.Contains(first.baskets, b => !b.Crystal);

        var nextDay = Course(Day.AddDays(1), sharedSeed: 1);
        Assert.NotEqual(first.hue, nextDay.hue);
        Assert.NotEqual(first.baskets[0].At, nextDay.baskets[0].At);
        Assert.NotEqual(first.baskets.Select(b => b.At), nextDay.baskets.Select(b => b.At));
    }

    [Fact]
    public void Pressing_theme_on_the_menu_changes_the_colours_but_moves_no_basket()
    {
        var plain = Course(Day, sharedSeed: 3, landings: 3);
        var pressed = Course(Day, sharedSeed: 3, themePresses: 4, landings: 3);
        Assert.Equal(plain.baskets, pressed.baskets);
    }

    [Fact]
    public void A_level_game_still_draws_its_course_from_the_shared_source_after_a_daily_one()
    {
        // The same seed gives the same first basket in level mode, before and after a daily game in the same process.
        Vector3 FirstBasket()
        {
            using var game = new GameFixture(seed: 42);
            game.Host.RunSeconds(0.2f);
            return game.LiveBasket!.Transform.Position;
        }
        var before = FirstBasket();
        Course(Day, sharedSeed: 42, landings: 1);
        Assert.Equal(before, FirstBasket());
    }
}
