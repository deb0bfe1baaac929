using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Testing;

namespace HoopHop.Tests.Game;

/// <summary>Every button the screens lay out is bound by the time the scene runs, in the first scene and in every reloaded one.</summary>
public class ButtonBindingTests
{
    private static List<string> Unbound(Scene scene)
    {
        var unbound = new List<string>();
        foreach (var obj in scene.Objects)
            if (obj.GetComponent<UiButton>() is { OnClick: null }) unbound.Add(obj.Name);
        return unbound;
    }

    [Fact]
    public void No_button_is_left_without_a_handler_before_or_after_a_restart()
    {
        using var game = new GameFixture();
        game.Host.Step();
        int buttons = game.Scene.Objects.Count(o => o.GetComponent<UiButton>() is not null);
        Assert.True(buttons > 40, $"only {buttons} buttons found");
        Assert.Empty(Unbound(game.Scene));

        // MENU on the pause menu starts the scene afresh: the new scene's buttons are bound again.
        game.Play();
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step(2);
        Assert.True(game.Scene.LoadCount > 1);
        Assert.Empty(Unbound(game.Scene));
    }
}
