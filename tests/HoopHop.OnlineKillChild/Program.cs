using System.Globalization;
using HoopHop.Online;
using HoopHop.Platform.Storage;

// Usage: HoopHop.OnlineKillChild SERVER_URL DATA_DIR POSTS
// Posts POSTS scores (1, 2, ...) to a server that does not answer, says "queued" once the queue
// holds them all, and waits to be killed.
var server = new Uri(args[0]);
int posts = int.Parse(args[2], CultureInfo.InvariantCulture);
var settings = new OnlineSettings { RetryDelay = TimeSpan.FromMilliseconds(50), MaxRetryDelay = TimeSpan.FromMilliseconds(200) };
var folder = DataFolder.Open(args[1], exclusive: true);
var online = OnlineServices.Start(server, folder, settings);
for (int i = 1; i <= posts; i++) online.GameServices.ReportScore(i, "hoophop_levels_001", _ => { });
while (online.GameServices.PendingPosts < posts) Thread.Sleep(10);
Console.WriteLine("queued");
Thread.Sleep(Timeout.Infinite);
