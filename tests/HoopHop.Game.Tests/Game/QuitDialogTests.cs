/*
 * Drives the main menu with simulated key presses and button clicks, and checks when the quit
 * dialog opens, what closes it and when a quit is requested. The tests start from OnTheMenu, which
 * steps the host once so the menu is up before any input. They look the dialog up afresh through
 * Dialog, which finds it even while it is hidden. The outcome is read from two places: whether the
 * dialog is active, and the window's QuitRequested flag.
 */
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Testing;

namespace HoopHop.Tests.Game;

/// <summary>Going back from the main menu: "Quit?", answered by keys or the mouse.</summary>
public class QuitDialogTests
{
    private static GameObject Dialog(GameFixture game) => game.Scene.FindIncludingInactive("QuitDialog")!;

    private static GameFixture OnTheMenu()
    {
        var game = new GameFixture();
        game.Host.Step();
        return game;
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_quit_and_escape_again_cancels()
    {
        using var game = OnTheMenu();
        game.Host.PressKey(Key.Escape);
        Assert.True(Dialog(game).ActiveInHierarchy);
        Assert.Contains("Quit?", game.Host.Frame.Texts().Select(t => t.Text));
        // The menu waits under it, out of reach.
        Assert.True(game.Scene.Find("Menu")!.ActiveInHierarchy);
        // The same press returns true once the dialog is gone, so the result tells whether the
        // press got through to the button.
        Assert.False(game.Host.PressButton("PlayButton"));

        game.Host.PressKey(Key.Escape);
        Assert.False(Dialog(game).ActiveInHierarchy);
        Assert.False(game.Scene.Window.QuitRequested);
        Assert.True(game.Host.PressButton("PlayButton"));
    }

    [Theory]
    [InlineData("Enter on Cancel", false)]
    [InlineData("click Cancel", false)]
    [InlineData("arrow to Quit, Enter", true)]
    [InlineData("click Quit", true)]
    public void The_dialog_answers_keys_and_the_mouse_and_quit_asks_the_host_to_quit(string answer, bool quits)
    {
        using var game = OnTheMenu();
        game.Host.PressKey(Key.Escape);
        game.Host.Step();   // the dialog is up a frame before the answer comes
        switch (answer)
        {
            case "Enter on Cancel":
                game.Host.PressKey(Key.Enter);
                break;
            case "click Cancel":
                Assert.True(game.Host.PressButton("QuitCancelButton"));
                break;
            case "arrow to Quit, Enter":
                game.Host.PressKey(Key.Right);   // shows the focus, on Cancel
                Assert.Equal("QuitCancelButton", game.Host.Frame.FocusedButton?.GameObject.Name);
                // The first Right only made the focus visible on Cancel. A second one is needed to
                // move to Quit; without it Enter would answer Cancel.
                game.Host.PressKey(Key.Right);
                game.Host.PressKey(Key.Enter);
                break;
            case "click Quit":
                Assert.True(game.Host.PressButton("QuitButton"));
                break;
        }
        Assert.Equal(quits, game.Scene.Window.QuitRequested);
        // One expected value serves both checks: quitting leaves the dialog up with the request
        // set, cancelling closes it and requests nothing.
        Assert.Equal(quits, Dialog(game).ActiveInHierarchy);
    }

    [Fact]
    public void Escape_anywhere_else_goes_back_as_before_and_never_asks()
    {
        using var game = OnTheMenu();
        Assert.True(game.Host.PressButton("ShopButton"));
        game.Host.PressKey(Key.Escape);
        Assert.True(game.Scene.Find("Menu")!.ActiveInHierarchy);
        Assert.False(Dialog(game).ActiveInHierarchy);

        Assert.True(game.Host.PressButton("PlayButton"));
        // Input arms one second after Play, so 1.05 seconds puts Escape in a run that is under
        // way.
        game.Host.RunSeconds(1.05f);
        game.Host.PressKey(Key.Escape);
        Assert.True(game.Scene.Find("PauseMenu")!.ActiveInHierarchy);
        Assert.False(Dialog(game).ActiveInHierarchy);
        game.Host.PressKey(Key.Escape);
        Assert.False(Dialog(game).ActiveInHierarchy);
        Assert.False(game.Scene.Window.QuitRequested);
    }
}
