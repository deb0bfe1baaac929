using HoopHop.App.Configuration;
using HoopHop.Desktop;
using HoopHop.Platform.Core;

namespace HoopHop.App;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupLoadLog.BeginIfAsked();
        GameIdentity.Announce();
        if (HelpAndVersion.TryWrite(args, Console.Out)) return 0;
        if (IconFile.TryWrite(args, Console.Out, GameLog.Writer, out int iconExit)) return iconExit;
        var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Roboto-Bold.ttf");
        // The window's groundwork starts on workers first: the display check, the GL libraries, the
        // font atlas, the sound device.
        DesktopHost.Prepare(fontPath);

        // The options, the data folder and the game are made on workers while the window opens, hidden.
        using var startup = GameStartup.Begin(args, AppContext.BaseDirectory, fontPath);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => startup.Save();
        return DesktopHost.Run(startup.Window, startup.Loop, startup.SaveAtQuit);
    }
}
