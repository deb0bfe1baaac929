/*
 * Runs the server in a separate process, so that a test can kill it abruptly and start another on
 * the same database. StartAsync passes all settings through environment variables, then polls the
 * readiness route and returns only once it answers OK. The caller owns the result and ends it with
 * Kill or Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Reflection;
using HoopHop.Contracts;
using Xunit;

namespace HoopHop.Server.Testing;

/// <summary>The real server as a process of its own on a loopback port, against one database, for tests that kill it.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process) => this.process = process;

    /// <summary>
    /// The client passed in must already point at the given port, as nothing here sets its address.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string connection, int port, HttpClient http)
    {
        // The build stores the server's path in this assembly's metadata; Single throws if the
        // entry is missing.
        var dll = typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { dll },
            WorkingDirectory = Path.GetDirectoryName(dll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment =
            {
                ["Database__ConnectionString"] = connection,
                ["Urls"] = $"http://127.0.0.1:{port}",
                ["Auth__SigningKey"] = TestServer.SigningKey,
                ["Push__OperatorKey"] = TestServer.OperatorKey,
                ["Scores__ShortestLevelTime"] = "00:00:00.001",
                ["RateLimits__PlayerBurst"] = "1000000",
                ["RateLimits__PlayerPerSecond"] = "1000000",
                ["RateLimits__AddressBurst"] = "1000000",
                ["RateLimits__AddressPerSecond"] = "1000000",
                ["RateLimits__RegistrationsPerHour"] = "1000000",
                ["Limits__MaxConnectionsPerAddress"] = "100000",
            },
        };
        // Configuration binds a list by index, one variable for each element: Scores__Boards__0,
        // Scores__Boards__1 and so on.
        for (var i = 0; i < TestServer.Boards.Length; i++)
            start.Environment[$"Scores__Boards__{i}"] = TestServer.Boards[i];
        var process = Process.Start(start)!;
        // Output is read and dropped, because a redirected pipe that nobody empties fills up and
        // blocks the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process);
        // 300 tries 100 ms apart allow about 30 seconds, plus the time the requests take. A
        // refused connection only means "not yet", but a process that has exited fails at once.
        for (var i = 0; i < 300; i++)
        {
            try
            {
                if ((await http.GetAsync(Routes.HealthReady)).StatusCode == HttpStatusCode.OK)
                    return server;
            }
            catch (HttpRequestException)
            {
            }
            Assert.False(process.HasExited, "the server process exited at start");
            await Task.Delay(100); // polling a starting process: there is no event to wait on
        }
        server.Dispose();
        throw new TimeoutException("the server process did not become ready");
    }

    public void Kill()
    {
        process.Kill(); // SIGKILL on Linux
        // Kill returns before the process is gone; waiting lets the caller reuse the port.
        process.WaitForExit();
    }

    public void Dispose()
    {
        // A test may have killed the server already.
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }
}
