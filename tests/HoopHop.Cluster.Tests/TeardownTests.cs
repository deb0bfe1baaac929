/*
 * Checks that the teardown script can clear a cluster whose start script died before it finished.
 * The test starts up.sh, kills it once the third database has its pid file, and then runs down.sh
 * with the same environment. What is left is looked for in the process table, the temporary
 * folder, the network interfaces and the named namespaces. The cluster's folder path ties this
 * together, since it is also the text by which its processes are found.
 */
using System.Diagnostics;
using System.Globalization;
using HoopHop.ClusterDrill;

namespace HoopHop.Cluster.Tests;

/// <summary>deploy/down.sh after a deploy/up.sh that was killed half way, with its pieces left running.</summary>
public sealed class TeardownTests
{
    /// <summary>
    /// The slot keeps the cases apart: it shifts the address prefix by 25 and ends the folder's
    /// name. With process id 1000 the cases use 127.0.100 and 127.0.125, while ClusterFixture uses
    /// 127.0.200.
    /// </summary>
    [SystemTheory(DebianPackage.Postgresql, DebianPackage.Patroni, DebianPackage.EtcdServer, DebianPackage.Haproxy)]
    [InlineData("auto", 0)] // a network namespace per node where this machine allows it
    [InlineData("0", 1)] // loopback addresses only
    public void Down_after_a_killed_up_leaves_no_process_namespace_tap_or_folder(string namespaces, int slot)
    {
        var deploy = LocalCluster.FindDeployFolder(AppContext.BaseDirectory) ?? throw new InvalidOperationException("deploy/ not found above the test's folder");
        // Never the prefix of this run's other cluster (ClusterFixture's), nor of the other case.
        var net = $"127.0.{100 + ((Environment.ProcessId + 50 + (25 * slot)) % 150)}";
        var state = Path.Combine(Path.GetTempPath(), $"hoophop-teardown-{Environment.ProcessId}-{slot}");
        // Both scripts get this same set, which is how down.sh finds the folder and addresses that
        // up.sh used.
        var environment = new Dictionary<string, string>
        {
            ["HOOPHOP_CLUSTER_NET"] = net,
            ["HOOPHOP_CLUSTER_DIR"] = state,
            ["HOOPHOP_CLUSTER_NETNS"] = namespaces,
            ["HOOPHOP_CLUSTER_BALANCER"] = $"{net}.250:25981",
            ["HOOPHOP_SERVER_DLL"] = "/nonexistent/HoopHop.Server.dll", // it is killed before the servers start
        };
        try
        {
            using (var up = Start(deploy, "up.sh", environment))
            {
                var clock = Stopwatch.StartNew();
                // Killed once the databases are starting: etcd and Patroni run, detached from it.
                while (!File.Exists(Path.Combine(state, "pids", "pg3")) && !up.HasExited)
                {
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "up.sh did not get to the databases");
                    Thread.Sleep(100); // up.sh gives no event to wait on
                }
                // The loop also ends when the script exits, so this tells an early failure from
                // the state the test wants.
                if (up.HasExited)
                    Assert.Fail($"up.sh ended early: {up.StandardError.ReadToEnd()}");
                // Kills the shell alone. Taking the whole tree could also end the pieces that
                // down.sh is meant to find.
                up.Kill(entireProcessTree: false);
                up.WaitForExit();
            }
            // Without something left running, the empty check after down.sh would pass without
            // proving anything.
            Assert.NotEmpty(ProcessesMentioning(state));

            using (var down = Start(deploy, "down.sh", environment))
            {
                Assert.True(down.WaitForExit(TimeSpan.FromSeconds(90)), "down.sh took over 90 s");
                if (down.ExitCode != 0)
                    Assert.Fail($"down.sh failed: {down.StandardError.ReadToEnd()}");
            }

            Assert.Empty(ProcessesMentioning(state));
            Assert.False(Directory.Exists(state), "the cluster's folder is still there");
            // Interface names carry the prefix with dashes: 127.0.100 gives hhc-127-0-100.
            Assert.False(Directory.Exists($"/sys/class/net/hhc-{net.Replace('.', '-')}"), "this machine's tap on the cluster's switch is still there");
            // GetFiles throws on a missing folder, and no /run/netns means no named namespaces, so
            // that case counts as empty.
            Assert.Empty(Directory.Exists("/run/netns")
                ? Directory.GetFiles("/run/netns", $"hoophop-{net.Replace('.', '-')}-*")
                : []);
        }
        finally
        {
            // The folder still being there means the test failed on the way, so down.sh gets
            // another go. Its result is not asserted, which leaves the first failure as the one
            // reported.
            if (Directory.Exists(state))
            {
                using var cleanup = Start(deploy, "down.sh", environment);
                cleanup.WaitForExit(TimeSpan.FromSeconds(90));
            }
        }
    }

    private static Process Start(string deploy, string script, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = deploy };
        start.ArgumentList.Add(Path.Combine(deploy, script));
        foreach (var (key, value) in environment)
            start.Environment[key] = value;
        var process = Process.Start(start)!;
        // Output is read and dropped, because a script writing to a full pipe would block.
        // Standard error is left for the caller to quote.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>The live processes whose command line names the cluster's folder (every piece but the servers does).</summary>
    private static List<string> ProcessesMentioning(string state)
    {
        var found = new List<string>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Process folders in /proc are named by plain numbers; NumberStyles.None turns down
            // signs and spaces as well.
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out _))
                continue;
            // A process can end between the listing and the reads, or refuse to be read; it is
            // then passed over.
            try
            {
                // The kernel separates the arguments with NUL characters, which would be
                // unreadable in a failure message.
                var command = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                var status = File.ReadAllText(Path.Combine(dir, "stat"));
                // The state letter follows the command name, which stands in parentheses and may
                // hold some itself, hence the last one: "42 (a) b) Z 1" gives "Z 1". A zombie has
                // already ended, so it is not a leftover.
                var zombie = status[(status.LastIndexOf(')') + 2)..].StartsWith('Z');
                if (!zombie && command.Contains(state, StringComparison.Ordinal))
                    found.Add($"{Path.GetFileName(dir)}: {command}");
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return found;
    }
}
