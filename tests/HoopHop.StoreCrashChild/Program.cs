using System.Diagnostics;
using HoopHop.Platform.Storage;

// Helper for the store's process tests: takes the data folder as the game does (with its lock),
// writes an ever-growing "n" into the store as fast as a game would, and prints the value it has
// reached every 100 ms, until the test kills it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: HoopHop.StoreCrashChild <data folder>");
    return 2;
}

using var folder = DataFolder.Open(args[0], exclusive: true);
using var file = StoreFile.Open(folder);
int n = Store.GetInt("n");
var clock = Stopwatch.StartNew();
long nextReport = 0;
while (true)
{
    n++;
    Store.SetInt("n", n);
    Store.SetFloat("half", n * 0.5f);
    if (clock.ElapsedMilliseconds >= nextReport)
    {
        Console.Out.WriteLine(n);
        Console.Out.Flush();
        nextReport = clock.ElapsedMilliseconds + 100;
    }
    Thread.Sleep(1);
}
