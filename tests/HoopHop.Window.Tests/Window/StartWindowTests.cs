using System.Globalization;
using Xunit.Abstractions;

namespace HoopHop.Tests.Window;

/// <summary>
/// Start after start on one bare X server, the game its only client each time: the display check
/// must never leave the server to reset just as the game connects. A few starts by default;
/// HOOPHOP_WINDOW_STARTS=200 for the long run.
/// </summary>
public sealed class StartWindowTests(ITestOutputHelper output) : WindowCase(output)
{
    [WindowFact]
    public void Every_start_on_a_bare_x_server_opens_its_window()
    {
        int starts = int.TryParse(Environment.GetEnvironmentVariable("HOOPHOP_WINDOW_STARTS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 6;
        string display = Path.Combine(Folder, "display");
        string failures = Path.Combine(Folder, "failures");
        var script = $"""
            Xvfb -displayfd 3 -screen 0 540x960x24 -nolisten tcp 3> "{display}" 2>/dev/null &
            server=$!
            trap 'kill $server' EXIT
            while [ ! -s "{display}" ]; do sleep 0.05; done
            export DISPLAY=:$(cat "{display}")
            for i in $(seq 1 {starts}); do
              "{GameExecutable}" --data-dir "{Folder}/data" --seed 3 --quit-after 0.1 > /dev/null 2> "{Folder}/err"
              code=$?
              if [ $code -ne 0 ]; then echo "start $i: exit $code: $(cat "{Folder}/err")" | tee -a "{failures}"; fi
            done
            echo "{starts} starts"
            """;
        var (exit, stdout, _) = Run("bash", ["-c", script], limit: TimeSpan.FromSeconds(30 + (3 * starts)));

        Assert.Equal(0, exit);
        Assert.Contains($"{starts} starts", stdout);
        Assert.False(File.Exists(failures), File.Exists(failures) ? File.ReadAllText(failures) : "");
    }
}
