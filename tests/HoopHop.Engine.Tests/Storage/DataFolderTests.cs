/*
 * Runs the built game as a child process whose data folder path is really a file, then checks its
 * error output and that file. The complaint about the folder must come exactly once for the whole
 * run, and the file's text must survive.
 */
using System.Diagnostics;
using HoopHop.Testing;

namespace HoopHop.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [UnixFact]
    public void A_data_folder_that_is_a_file_is_one_line_for_the_whole_game_and_the_file_is_left_alone()
    {
        string notAFolder = folder.File("data");
        File.WriteAllText(notAFolder, "someone's notes");

        // The program as it starts, without a display: every part of the game opens its files, then the game ends.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HoopHop.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(notAFolder);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(start)!;
        // Reading starts before the wait, so a full error pipe cannot block the game and keep it
        // from ending.
        var stderr = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "the game did not end");

        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var aboutTheFolder = lines.Where(l => l.Contains(notAFolder, StringComparison.Ordinal)).ToList();
        Assert.Equal(["HoopHop: cannot use the data folder '" + notAFolder + "' (it is a file, not a folder); nothing is saved this run."], aboutTheFolder);
        // Whatever else is printed must be about the missing display, so a second complaint that
        // leaves out the path fails here too.
        Assert.All(lines.Except(aboutTheFolder), l => Assert.Contains("needs a display", l));
        Assert.Equal("someone's notes", File.ReadAllText(notAFolder));
    }
}
