/*
 * Measures a server's memory, CPU and push delay while it holds many open streams. Main registers
 * one account, signs in, and fetches one push registration per stream before it takes the baseline
 * figures, so that this work stays out of them. It then opens the streams, starts a ReadAsync loop
 * on each, measures the idle stretch, and sends one operator message to all. The loops and Main
 * share the Stream objects: Main writes SentAt, the loops write Heartbeats and DeliveredAfter, and
 * Main polls those for its report. The server's figures come from /proc, so the server must run on
 * the same Linux machine.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using HoopHop.Contracts;

namespace HoopHop.StreamLoad;

/// <summary>
/// Opens many push streams to one server (raw sockets from a few loopback addresses), then measures
/// the server with all of them open and idle (its resident memory, its CPU over a stretch with
/// heartbeats in it) and how long one push to everyone takes to reach every stream.
/// Everything goes to loopback and stops by itself.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var url = new Uri(Arg(args, "--url") ?? throw new ArgumentException("--url is required"));
        var operatorKey = Arg(args, "--operator-key") ?? throw new ArgumentException("--operator-key is required");
        var serverPid = int.Parse(Arg(args, "--server-pid") ?? throw new ArgumentException("--server-pid is required"), CultureInfo.InvariantCulture);
        // Has to be at least 1, since the Min over the streams further down throws on an empty
        // sequence.
        var count = int.Parse(Arg(args, "--streams") ?? "5000", CultureInfo.InvariantCulture);
        var idle = TimeSpan.FromSeconds(double.Parse(Arg(args, "--idle-seconds") ?? "32", CultureInfo.InvariantCulture));

        using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(60) };
        // The account is made fresh for this run, and its id and secret are what the sign-in below
        // needs. All streams share the one session token; only their registration tokens differ.
        var registered = (await (await http.PostAsync(Routes.Accounts, null)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.RegisterResponse))!;
        var session = (await (await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(registered.PlayerId, registered.Secret), ContractsJsonContext.Default.SignInRequest))
            .EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.SessionResponse))!;

        var clock = Stopwatch.StartNew();
        var registrations = new string[count];
        // Each call writes only its own slot of the array, so the parallel calls need no lock, and
        // slot i later belongs to stream i.
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Routes.PushRegistrations);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
            using var response = (await http.SendAsync(request, ct)).EnsureSuccessStatusCode();
            registrations[i] = (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.PushRegistrationResponse, ct))!.RegistrationToken;
        });
        Console.WriteLine($"{count} push registrations in {clock.Elapsed.TotalSeconds:0.0} s");

        await Task.Delay(TimeSpan.FromSeconds(5)); // the registrations' work done
        var baseline = CpuTicks(serverPid);
        await Task.Delay(TimeSpan.FromSeconds(10));
        // Ticks to percent of one core: 25 ticks over the 10 s are 0.25 s of CPU, so 2.5 %. A
        // server busy on several cores can go past 100.
        var baselineCpu = (CpuTicks(serverPid) - baseline) / (double)TicksPerSecond / 10 * 100;
        var rssBefore = Rss(serverPid);
        Console.WriteLine($"server before the streams: RSS {rssBefore / 1024.0:0} MiB, CPU {baselineCpu:0.00} % of one core over 10 s");
        clock.Restart();
        var streams = new Stream[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
            streams[i] = await Stream.OpenAsync(url, IPAddress.Parse($"127.0.0.{2 + i % 8}"), session.Token, registrations[i]));
        Console.WriteLine($"{count} streams open in {clock.Elapsed.TotalSeconds:0.0} s");
        // The loops start before the idle stretch, so heartbeats arriving during the 5 s wait
        // below are counted too.
        var reading = streams.Select(s => s.ReadAsync()).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(5)); // the opening's work done

        var cpuBefore = CpuTicks(serverPid);
        await Task.Delay(idle);
        var cpuAfter = CpuTicks(serverPid);
        var rss = Rss(serverPid);
        var idleCpu = (cpuAfter - cpuBefore) / (double)TicksPerSecond / idle.TotalSeconds * 100;
        // The lowest count of all the streams, which is why the report can print it with a plus
        // sign as holding for each.
        var heartbeats = streams.Min(s => s.Heartbeats);
        // Rss gives KiB, so the growth is divided by 1024 for MiB, by the count, and multiplied
        // back to KiB: 50000 KiB more over 5000 streams prints 10.0 KiB a stream.
        Console.WriteLine($"server with {count} idle streams: RSS {rss / 1024.0:0} MiB ({(rss - rssBefore) / 1024.0 / count * 1024:0.0} KiB a stream more than before they opened); "
            + $"CPU {idleCpu:0.00} % of one core over {idle.TotalSeconds:0} s, {heartbeats}+ heartbeats each");

        using (var push = new HttpRequestMessage(HttpMethod.Post, Routes.OperatorMessages)
        {
            Content = JsonContent.Create(new OperatorMessageRequest("bench", "to everyone", "one push"), ContractsJsonContext.Default.OperatorMessageRequest),
        })
        {
            push.Headers.Add(Routes.OperatorKeyHeader, operatorKey);
            // One timestamp is given to all streams before the request leaves. Set after it, a
            // fast delivery could be timed against a SentAt still at 0.
            var sent = Stopwatch.GetTimestamp();
            foreach (var s in streams)
                s.SentAt = sent;
            (await http.SendAsync(push)).EnsureSuccessStatusCode();
        }
        var waited = Stopwatch.StartNew();
        // Ends as soon as the last stream has its push, or after 60 s, so lost deliveries lower
        // the reached count instead of hanging the run.
        while (streams.Any(s => s.DeliveredAfter is null) && waited.Elapsed < TimeSpan.FromSeconds(60))
            await Task.Delay(10);
        // Sorted ascending because Pct picks by position and the last element is reported as the
        // slowest delivery.
        var delivered = streams.Where(s => s.DeliveredAfter is not null).Select(s => s.DeliveredAfter!.Value.TotalMilliseconds).Order().ToArray();
        Console.WriteLine($"one push to all: reached {delivered.Length} of {count} streams; p50 {Pct(delivered, 0.5):0} ms, p99 {Pct(delivered, 0.99):0} ms, last {delivered.LastOrDefault():0} ms");

        foreach (var s in streams)
            s.Dispose();
        // Disposing the sockets makes the pending receives fail, which ends the loops. Neither a
        // timeout here nor a loop's exception is thrown, so the exit code depends on the
        // deliveries alone.
        await Task.WhenAll(reading).WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        return delivered.Length == count ? 0 : 1;
    }

    private const int TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>
    /// Takes the element at p times the length, rounded down: of 200 values, p 0.5 gives index 100.
    /// The Min keeps a p of 1 inside the array, and an empty array gives NaN.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Resident memory in KiB: the second space-separated piece of the VmRSS line, after the label
    /// and before the unit.
    /// </summary>
    private static long Rss(int pid) =>
        long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in brackets and may itself hold spaces or brackets, so counting
        // starts after the last closing one. Index 0 is then the state, the third field of the
        // line, which puts utime (14th) at 11 and stime (15th) at 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture); // utime + stime
    }

    /// <summary>
    /// Gives the argument right after the first occurrence of the name, or null when the name is
    /// absent or stands last. Names are matched with their case.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>One push stream on a socket of its own: counts heartbeats and notes when the push arrives.</summary>
    private sealed class Stream : IDisposable
    {
        private readonly Socket socket;

        private Stream(Socket socket) => this.socket = socket;

        public int Heartbeats { get; private set; }
        public long SentAt { get; set; }
        public TimeSpan? DeliveredAfter { get; private set; }

        public static async Task<Stream> OpenAsync(Uri server, IPAddress from, string bearer, string registration)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Port 0 lets the system pick a free local port on the given source address.
            socket.Bind(new IPEndPoint(from, 0));
            // Only the port of the server's URL is used here; the connection itself goes to IPv4
            // loopback.
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port));
            var request = $"GET {Routes.PushStream} HTTP/1.1\r\nHost: {server.Authority}\r\nAuthorization: Bearer {bearer}\r\n{Routes.PushRegistrationHeader}: {registration}\r\nAccept: text/event-stream\r\n\r\n";
            await socket.SendAsync(Encoding.ASCII.GetBytes(request));
            var buffer = new byte[2048];
            var seen = new StringBuilder();
            // Collects text over as many receives as it takes until the stream's opening "retry:"
            // has come, so a stream counts as open only once its event body has begun, not merely
            // when the socket connects.
            while (!seen.ToString().Contains("retry:", StringComparison.Ordinal))
            {
                var read = await socket.ReceiveAsync(buffer.AsMemory());
                if (read == 0)
                    throw new IOException("the server closed a stream at its start: " + seen);
                seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            if (!seen.ToString().StartsWith("HTTP/1.1 200", StringComparison.Ordinal))
                throw new IOException("a stream was refused: " + seen.ToString().Split('\n')[0]);
            return new Stream(socket);
        }

        /// <summary>
        /// Runs until the server closes the connection or Dispose closes the socket. Both socket
        /// exceptions count as a normal end, so the task completes and Main's final wait can
        /// finish.
        /// </summary>
        public async Task ReadAsync()
        {
            var buffer = new byte[1024];
            try
            {
                while (true)
                {
                    var read = await socket.ReceiveAsync(buffer.AsMemory());
                    if (read == 0)
                        return;
                    var text = Encoding.ASCII.GetString(buffer, 0, read);
                    if (text.Contains(": keep-alive", StringComparison.Ordinal))
                        Heartbeats++;
                    // Only the first message is timed; later ones leave the value alone. SentAt
                    // must be a Stopwatch timestamp, as GetElapsedTime reads it as one.
                    if (DeliveredAfter is null && text.Contains("event: message", StringComparison.Ordinal))
                        DeliveredAfter = Stopwatch.GetElapsedTime(SentAt);
                }
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose() => socket.Dispose();
    }
}
