/*
 * Runs a helper program as a child process that keeps raising a number in the store of a temporary
 * folder and prints it, then compares what was printed with what store.json holds. ChildRun owns
 * the process and stamps each number with its arrival time on one stopwatch; output callbacks fill
 * the list and the test thread reads it under the same lock. One test kills the child in five
 * rounds on one folder, the other opens the folder in this process while the child is running. A
 * test waits for the first line before it times anything else, since only then is the child known
 * to be at work.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using HoopHop.Platform.Storage;
using HoopHop.Testing;

namespace HoopHop.Tests.Storage;

/// <summary>
/// The store in a game process of its own: killed while it writes (SIGKILL on Linux), it leaves a
/// store.json that always parses, holding a value no older than about a second before the kill; and
/// a second game on the same folder is told it cannot save instead of writing over the first.
/// </summary>
[Collection("Store")]
public sealed class StoreCrashTests : IDisposable
{
    // The writer saves once a second; the rest is slack for the fsync and a busy machine.
    private static readonly TimeSpan AllowedLoss = TimeSpan.FromSeconds(1.5);

    private readonly TempFolder folder = new();

    public void Dispose()
    {
        Store.DeleteAll();
        this.folder.Dispose();
    }

    /// <summary>
    /// The folder is kept between rounds, so each child starts from what the killed one left, and n
    /// may not fall from one round to the next.
    /// </summary>
    [Fact]
    public void A_killed_game_leaves_a_whole_and_recent_store_file()
    {
        string childDll = LocateChild();
        string path = this.folder.File("store.json");
        int lastN = 0;

        for (int round = 1; round <= 5; round++)
        {
            var run = ChildRun.Start(childDll, this.folder.Path);
            try
            {
                TimeSpan firstLine = run.WaitForFirstLine(TimeSpan.FromSeconds(60));
                // The kill comes 1.5 to 3 seconds after the first line, at a random point between
                // two saves. As the least delay equals AllowedLoss, the first printed value is old
                // enough to be required in every round.
                TimeSpan killAt = firstLine + TimeSpan.FromSeconds(1.5 + Random.Shared.NextDouble() * 1.5);
                run.SleepUntil(killAt);
                TimeSpan killed = run.Kill();

                // With a kill at 2.9 s, the last number printed by 1.4 s must be in the file.
                // Anything printed later may be lost.
                int required = run.LastValuePrintedBefore(killed - AllowedLoss);
                int inFile = ReadN(path, $"round {round}");
                Assert.True(inFile >= required,
                    $"round {round}: file holds n={inFile}, but the child had reached {required} {AllowedLoss.TotalSeconds}s before it was killed");
                Assert.True(inFile >= lastN, $"round {round}: n went back from {lastN} to {inFile}");
                Assert.Equal("", run.Errors);
                lastN = inFile;
            }
            finally
            {
                run.Dispose();
            }
        }

        // A file moved aside in any round would mean that a child had refused what the kill before
        // it left.
        Assert.Empty(Directory.GetFiles(this.folder.Path, "store.json.broken-*"));
        // Empties the memory, so the values checked below can come only from the file.
        Store.DeleteAll();
        using var warnings = new CapturedWarnings();
        using (StoreFile.Open(this.folder.Path))
        {
            Assert.Equal(lastN, Store.GetInt("n"));
            // Both entries must stem from the same save: n = 40 goes with half = 20.
            Assert.Equal(lastN * 0.5f, Store.GetFloat("half"));
        }
        Assert.Equal("", warnings.Text);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_told_it_does_not_save_and_writes_nothing_over_the_first()
    {
        string path = this.folder.File("store.json");
        var first = ChildRun.Start(LocateChild(), this.folder.Path);
        int seen;
        try
        {
            first.WaitForFirstLine(TimeSpan.FromSeconds(60));
            // Longer than the one second between saves, so the file should hold a number before
            // the second game opens it.
            first.SleepUntil(first.Elapsed + TimeSpan.FromSeconds(1.2));
            using var warnings = new CapturedWarnings();
            using (var data = DataFolder.Open(this.folder.Path, exclusive: true))
            using (var file = StoreFile.Open(data))
            {
                Assert.False(data.CanSave);
                Assert.False(file.IsPersisting);
                // It plays from what the first game saved, and what it earns stays with it.
                seen = Store.GetInt("n");
                Assert.True(seen > 0, "the second game did not start from the saves");
                // The child's count was just seen above zero, so -5 cannot be mistaken for one of
                // its numbers. Flush must accept the call although this file does not persist.
                Store.SetInt("n", -5);
                file.Flush();
            }
            // Opening the folder and opening the store share a single warning; a second line would
            // fail here.
            string line = Assert.Single(warnings.Lines);
            Assert.Contains("another game", line);
            Assert.Contains(this.folder.Path, line);
            // Gives the first game time for at least one more save after the second has closed, so
            // the number in the file must have moved past the one seen.
            first.SleepUntil(first.Elapsed + TimeSpan.FromSeconds(1.2));
            Assert.True(ReadN(path, "while both ran") > seen, "the first game's saves stopped");
        }
        finally
        {
            // This kills the child, so the file read next was left by a game that never closed it,
            // and the claim on the folder has to end with the process.
            first.Dispose();
        }
        Assert.True(ReadN(path, "after the first game ended") > seen);
        Assert.Equal("", first.Errors);

        // Once the first game is gone, the folder is free again.
        Store.DeleteAll();
        using var later = new CapturedWarnings();
        using (var data = DataFolder.Open(this.folder.Path, exclusive: true)) Assert.True(data.CanSave);
        Assert.Equal("", later.Text);
    }

    /// <summary>
    /// Fails with the round and the full text when the file is cut short, lacks ints or n, or holds
    /// another type there, so a rare failure can be understood from the log alone.
    /// </summary>
    private static int ReadN(string path, string context)
    {
        Assert.True(File.Exists(path), $"{context}: no store.json");
        string text = File.ReadAllText(path);
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.GetProperty("ints").GetProperty("n").GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Assert.Fail($"{context}: store.json is not a whole store file ({e.Message}):\n{text}");
            // Not reached, since Assert.Fail throws, but the compiler needs it to see that the
            // method ends here.
            throw;
        }
    }

    /// <summary>
    /// The path to the helper is stored in this assembly's metadata at build time. A relative one
    /// is resolved against the current directory.
    /// </summary>
    private static string LocateChild()
    {
        string? path = typeof(StoreCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "StoreCrashChild")?.Value;
        Assert.NotNull(path);
        path = Path.GetFullPath(path);
        Assert.True(File.Exists(path), $"the crash helper was not built: {path}");
        return path;
    }

    /// <summary>One run of the helper process, with the time each stdout line arrived.</summary>
    private sealed class ChildRun : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Starts before the process does, and every time in this class is read from it, so they
        /// can be compared directly.
        /// </summary>
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Written by output callbacks and read by the test, always under a lock on the list
        /// itself.
        /// </summary>
        private readonly List<(TimeSpan At, int Value)> lines = new();
        private readonly StringWriter errors = new();
        private readonly ManualResetEventSlim firstLine = new(false);

        private ChildRun(Process process) => this.process = process;

        public string Errors
        {
            get
            {
                lock (this.errors)
                {
                    return this.errors.ToString();
                }
            }
        }

        public static ChildRun Start(string dll, string folder)
        {
            // Prefers the dotnet host named in the environment, if that file exists, and otherwise
            // relies on the search path.
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
            var info = new ProcessStartInfo(host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(folder);
            var run = new ChildRun(new Process { StartInfo = info });
            // Both handlers are attached before the process starts and reading begins, so no early
            // line is missed.
            run.process.OutputDataReceived += (_, e) => run.OnLine(e.Data);
            run.process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (run.errors)
                    {
                        run.errors.WriteLine(e.Data);
                    }
                }
            };
            run.process.Start();
            run.process.BeginOutputReadLine();
            run.process.BeginErrorReadLine();
            return run;
        }

        public TimeSpan Elapsed => clock.Elapsed;

        public TimeSpan WaitForFirstLine(TimeSpan timeout)
        {
            Assert.True(this.firstLine.Wait(timeout), $"the crash helper printed nothing; stderr: {Errors}");
            // The list cannot be empty here, because OnLine adds the number before it sets the
            // event.
            lock (lines)
            {
                return lines[0].At;
            }
        }

        public void SleepUntil(TimeSpan at)
        {
            TimeSpan wait = at - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        public TimeSpan Kill()
        {
            Assert.False(this.process.HasExited, $"the crash helper stopped by itself; stderr: {Errors}");
            // Taken before the kill, so the recorded time is never later than the real end and the
            // test does not demand too much of the file.
            TimeSpan at = clock.Elapsed;
            this.process.Kill(); // SIGKILL: no finally blocks, no flush at exit
            // Without a timeout this also waits for the redirected output to be drained, so the
            // last lines and errors are in when it returns.
            this.process.WaitForExit();
            return at;
        }

        /// <summary>The last value the child printed at or before <paramref name="at"/> (0 if none).</summary>
        public int LastValuePrintedBefore(TimeSpan at)
        {
            lock (lines)
            {
                // For numbers 1, 2 and 3 arriving at 0.8, 1.3 and 1.9 s, asking for 1.4 s gives 2.
                // With no match the default tuple supplies the 0.
                return lines.LastOrDefault(l => l.At <= at).Value;
            }
        }

        public void Dispose()
        {
            // False after Kill, and true when a test ends or fails with the child still running,
            // so no child outlives its test.
            if (!this.process.HasExited)
            {
                this.process.Kill();
                this.process.WaitForExit();
            }
            // this.firstLine is left to the GC: a late output callback must never hit a disposed event.
            this.process.Dispose();
        }

        private void OnLine(string? line)
        {
            // Null marks the end of the output. Lines that are not whole numbers are dropped and
            // do not count as the first line.
            if (line is null || !int.TryParse(line, out int value))
            {
                return;
            }
            lock (lines)
            {
                // Stamped inside the lock, so the list stays in order of time, which
                // LastValuePrintedBefore depends on.
                lines.Add((clock.Elapsed, value));
            }
            this.firstLine.Set();
        }
    }
}
