/*
 * Exercises the push inbox, a folder whose JSON files become push messages, in real temporary
 * folders. Tests drop files in, a Listener records the tokens and messages raised, and Pump waits
 * until the expected number has arrived. Files that were delivered end in one subfolder, files
 * that hold no message in another, with one warning line. Most tests let the started service scan
 * by itself; the one on file stamps never calls Start and moves a fake clock, calling Scan and
 * MainThread.RunPending by hand. A table of bad inputs feeds two theories, one for Linux only,
 * through a shared check.
 */
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.Testing;
using Microsoft.Extensions.Time.Testing;

namespace HoopHop.Tests.Services;

public class InboxPushMessagingTests
{
    private static readonly TimeSpan Scan = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// How long a file must have been left alone before it is read; it adds to the delay of each
    /// delivery, so it is kept short here.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Subscribes in its constructor, so the moment a test creates it decides which events it can
    /// see.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Tokens = new();
        public readonly List<PushMessage> Messages = new();

        public Listener(IPushMessaging push)
        {
            push.TokenReceived += (_, e) => Tokens.Add(e.Token);
            push.MessageReceived += (_, e) => Messages.Add(e.Message);
        }
    }

    /// <summary>
    /// Makes the inbox before the service exists, so that files can lie in it before Start.
    /// CreateDirectory does no harm when the folder is already there.
    /// </summary>
    private static string Inbox(TempFolder folder) => Directory.CreateDirectory(folder.File(InboxPushMessaging.InboxFolder)).FullName;

    private static void Drop(string inbox, string name, string json)
    {
        // Written beside the inbox and moved in, as a sender should; the settle time covers a plain write too.
        string temp = Path.Combine(inbox, "..", name + ".part");
        File.WriteAllText(temp, json);
        // Move throws when the name is taken, so a name can be dropped again only once the earlier
        // file has left the inbox.
        File.Move(temp, Path.Combine(inbox, name));
    }

    [Fact]
    public void The_token_arrives_once_after_start_and_waits_for_a_late_listener()
    {
        using var folder = new TempFolder();
        using var push = new InboxPushMessaging(folder.Path, Scan, Settle);
        push.Start();
        Pump.For(0.2);   // nobody listens yet
        var listener = new Listener(push);
        Pump.Until(() => listener.Tokens.Count > 0, "the token");
        // Created after the token was handed over: its list must stay empty, since the token is
        // not repeated for each new subscriber.
        var second = new Listener(push);
        Pump.For(0.2);

        string token = Assert.Single(listener.Tokens);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        Assert.Empty(second.Tokens);
    }

    [Fact]
    public void Messages_dropped_before_and_during_the_run_are_each_delivered_once_and_moved_out()
    {
        using var folder = new TempFolder();
        string inbox = Inbox(folder);
        Drop(inbox, "a.json", """{"from": "news", "notification": {"title": "Hello", "body": "New balls"}}""");
        using var push = new InboxPushMessaging(folder.Path, Scan, Settle);
        var listener = new Listener(push);
        push.Start();
        Pump.Until(() => listener.Messages.Count == 1, "the first message");

        Drop(inbox, "b.json", """{"from": "shop"}""");
        File.WriteAllText(Path.Combine(inbox, "c.json"), """{"notification": {"title": "t"}}""");   // a plain write
        Pump.Until(() => listener.Messages.Count == 3, "the later messages");
        // An extra scan by hand, then a wait of three scan periods: a file delivered twice would
        // show up in the list compared below.
        push.Scan();
        Pump.For(0.3);

        // A missing sender, title or body becomes an empty text, and a message with no
        // notification at all still gets one with both texts empty.
        Assert.Equal([new PushMessage("news", new PushNotification("Hello", "New balls")),
                      new PushMessage("shop", new PushNotification("", "")),
                      new PushMessage("", new PushNotification("t", ""))], listener.Messages);
        // GetFiles looks at the inbox itself and not into its subfolders, so the delivered files
        // do not count here.
        Assert.Empty(Directory.GetFiles(inbox));
        Assert.Equal(["a.json", "b.json", "c.json"],
            Directory.GetFiles(Path.Combine(inbox, InboxPushMessaging.DeliveredFolder)).Select(Path.GetFileName).Order());
    }

    /// <summary>What is put in the inbox beside a good message, and the words of the one line it gets.</summary>
    private sealed record Case(Action<string> Arrange, string[] Words, bool LinuxOnly = false);

    /// <summary>
    /// Builds a case where only the content is wrong: the warning line must name the file, the
    /// problem and the place it was moved to.
    /// </summary>
    private static Case Text(string json, string problem) =>
        new(inbox => Drop(inbox, "bad.json", json), ["inbox/bad.json", problem, "moved to inbox/malformed/bad.json"]);

    /// <summary>
    /// Keyed by name because the theories pass only the key, a plain string the test runner can
    /// show, and MovedAside looks the case up again. LinuxOnly decides which of the two theories
    /// picks it up. The size case puts 12 bytes of JSON around MaxMessageBytes letters, so with the
    /// limit of 65536 its file has 65548 bytes.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["bad JSON"] = Text("{\"from\": ", "bad JSON"),
        ["an array"] = Text("[1, 2]", "not a JSON object"),
        ["a sender that is a number"] = Text("{\"from\": 42}", "\"from\" is not a text"),
        ["a notification that is a text"] = Text("{\"from\": \"x\", \"notification\": \"hi\"}", "\"notification\" is not an object"),
        ["over the size limit"] = Text("{\"from\": \"" + new string('x', InboxPushMessaging.MaxMessageBytes) + "\"}", "larger than 65536 bytes"),
        ["text that is not UTF-8"] = new(inbox => File.WriteAllBytes(Path.Combine(inbox, "bad.json"), [.. "{\"from\":\"bad"u8, 0xFF, .. "\"}"u8]),
            ["inbox/bad.json", "not UTF-8 text", "moved to inbox/malformed/bad.json"]),
        ["half a surrogate pair"] = Text("{\"notification\": {\"body\": \"\\ud800\"}}", "not a character"),
        ["a named pipe"] = new(inbox => MakeFifo(Path.Combine(inbox, "bad.json")),
            ["inbox/bad.json", "a named pipe", "moved to inbox/malformed/bad.json"], LinuxOnly: true),
        ["a link to a pipe"] = new(inbox =>
            {
                // The pipe lies beside the inbox and not in it, so the link is the only bad entry
                // the service meets.
                MakeFifo(Path.Combine(inbox, "..", "pipe"));
                File.CreateSymbolicLink(Path.Combine(inbox, "bad.json"), Path.Combine(inbox, "..", "pipe"));
            }, ["inbox/bad.json", "a named pipe", "moved to inbox/malformed/bad.json"], LinuxOnly: true),
        ["a link to an endless device"] = new(inbox => File.CreateSymbolicLink(Path.Combine(inbox, "bad.json"), "/dev/zero"),
            ["inbox/bad.json", "a character device", "moved to inbox/malformed/bad.json"], LinuxOnly: true),
        ["a link that leads nowhere"] = new(inbox => File.CreateSymbolicLink(Path.Combine(inbox, "bad.json"), Path.Combine(inbox, "gone")),
            ["inbox/bad.json", "a link that leads nowhere", "moved to inbox/malformed/bad.json"], LinuxOnly: true),
        ["a name that is not UTF-8"] = new(inbox => Shell($"printf '{{\"from\": \"news\"}}' > \"$1\"/\"$(printf 'bad\\377\\033.json')\"", inbox),
            [@"inbox/bad\xff\x1b.json", "its name is not UTF-8", "moved to inbox/malformed/bad\ufffd\\x1b.json"], LinuxOnly: true),
    };

    public static TheoryData<string> CaseNames => new(Cases.Where(c => !c.Value.LinuxOnly).Select(c => c.Key));
    public static TheoryData<string> LinuxCaseNames => new(Cases.Where(c => c.Value.LinuxOnly).Select(c => c.Key));

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_file_that_is_no_message_is_moved_aside_with_one_line_and_neither_stops_the_inbox_nor_holds_the_quit(string name) =>
        MovedAside(name);

    /// <summary>Named pipes, devices, dangling links and names that are not UTF-8: shown as skipped off Linux.</summary>
    [LinuxTheory]
    [MemberData(nameof(LinuxCaseNames))]
    public void A_special_file_that_is_no_message_is_moved_aside_with_one_line_and_neither_stops_the_inbox_nor_holds_the_quit(string name) =>
        MovedAside(name);

    /// <summary>
    /// Puts a good file beside the bad one before the start and another in afterwards. The first
    /// shows that the bad file does not block its neighbours, the second that scanning goes on once
    /// it has been dealt with.
    /// </summary>
    private static void MovedAside(string name)
    {
        var bad = Cases[name];
        using var folder = new TempFolder();
        using var warnings = new CapturedWarnings();
        string inbox = Inbox(folder);
        bad.Arrange(inbox);
        Drop(inbox, "good.json", """{"from": "news"}""");
        // Not in a using: QuitsAtOnce disposes it on a thread of its own, while a Dispose at the
        // end of this method could hang the test itself.
        var push = new InboxPushMessaging(folder.Path, Scan, Settle);
        var listener = new Listener(push);
        push.Start();
        Pump.Until(() => listener.Messages.Count == 1, "the good message");
        // Waited for apart from the good message, since the two files may be dealt with in either
        // order and the line may come last.
        Pump.Until(() => warnings.Lines.Length > 0, "the line");
        Drop(inbox, "later.json", """{"from": "later"}""");
        Pump.Until(() => listener.Messages.Count == 2, "a later message");
        Assert.True(QuitsAtOnce(push), "the quit waited on the inbox");

        string line = Assert.Single(warnings.Lines);
        Assert.All(bad.Words, word => Assert.Contains(word, line));
        Assert.Equal(["news", "later"], listener.Messages.Select(m => m.From));
        Assert.Equal(["good.json", "later.json"],
            Directory.GetFiles(Path.Combine(inbox, InboxPushMessaging.DeliveredFolder)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Counts one entry without asking for its name, because the name can change in the move,
        // as it does for the one that is not UTF-8.
        Assert.Single(Directory.EnumerateFileSystemEntries(Path.Combine(inbox, InboxPushMessaging.MalformedFolder)));
        // The pattern passes over the two subfolders, which stay in the inbox.
        Assert.Empty(Directory.EnumerateFileSystemEntries(inbox, "*.json"));
    }

    [Fact]
    public void A_file_stamped_in_the_future_is_read_once_it_has_been_left_alone_for_the_settle_time()
    {
        using var folder = new TempFolder();
        string inbox = Inbox(folder);
        var clock = new FakeTimeProvider();
        using var push = new InboxPushMessaging(folder.Path, Scan, TimeSpan.FromSeconds(0.25), clock);
        var listener = new Listener(push);
        string file = Path.Combine(inbox, "later.json");
        File.WriteAllText(file, """{"from": "future"}""");
        // Measured against a stamp in 2100 the file's age stays negative however far the clock is
        // moved here, so the stamp alone can never show that the file has settled.
        File.SetLastWriteTimeUtc(file, new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        // This scan sees the file for the first time. The next comes 0.2 seconds later, short of
        // the 0.25 that it must be left alone.
        push.Scan();
        clock.Advance(TimeSpan.FromSeconds(0.2));
        push.Scan();
        // Messages are delivered through the main thread's queue, so it has to run before each
        // look at the list; otherwise an empty list would prove nothing.
        MainThread.RunPending();
        Assert.Empty(listener.Messages);   // not yet left alone for a quarter second

        File.AppendAllText(file, " ");       // still being written: the wait starts again
        // Length and stamp now both differ from what the last scan saw, so the change can be
        // noticed although both stamps lie in the future.
        File.SetLastWriteTimeUtc(file, new DateTime(2100, 1, 1, 0, 0, 1, DateTimeKind.Utc));
        clock.Advance(TimeSpan.FromSeconds(0.2));
        push.Scan();
        MainThread.RunPending();
        Assert.Empty(listener.Messages);

        // In clock time the file was first seen at 0 and changed after 0.2; the scan at 0.4 was
        // the first that could see the change, and this one comes at 0.65. That is 0.25 seconds
        // later, so exactly the settle time is enough.
        clock.Advance(TimeSpan.FromSeconds(0.25));
        push.Scan();
        MainThread.RunPending();
        Assert.Equal("future", Assert.Single(listener.Messages).From);
    }

    [Fact]
    public void A_read_that_hangs_stops_neither_later_messages_nor_the_quit_and_is_taken_when_it_returns()
    {
        using var folder = new TempFolder();
        using var warnings = new CapturedWarnings();
        string inbox = Inbox(folder);
        using var first = new ManualResetEventSlim();
        using var second = new ManualResetEventSlim();
        // Takes the place of the service's file reader and holds two files back by name until
        // their event is set; others are read at once. A held file is then read in the normal way,
        // which is why stuck-1 still delivers its message.
        SafeFileRead Read(string file)
        {
            if (file.EndsWith("stuck-1.json", StringComparison.Ordinal)) first.Wait();
            if (file.EndsWith("stuck-2.json", StringComparison.Ordinal)) second.Wait();
            return SafeFile.Read(file, InboxPushMessaging.MaxMessageBytes);
        }
        Drop(inbox, "stuck-1.json", """{"from": "slow"}""");
        Drop(inbox, "stuck-2.json", """{"from": "never"}""");
        var push = new InboxPushMessaging(folder.Path, Scan, Settle, TimeProvider.System, Read, TimeSpan.FromMilliseconds(300));
        var listener = new Listener(push);
        push.Start();
        Drop(inbox, "z.json", """{"from": "news"}""");
        Pump.Until(() => listener.Messages.Count == 1, "the message behind the hanging reads");
        first.Set();
        Pump.Until(() => listener.Messages.Count == 2, "the slow message once its read returned");
        Assert.True(QuitsAtOnce(push), "the quit waited on a hanging read");
        // Set only after the quit was timed, so that one read was still hanging during it; this
        // lets the waiting reader go.
        second.Set();

        Assert.Equal(["news", "slow"], listener.Messages.Select(m => m.From));
        // One line for each hanging file, and the line for stuck-1 stands even though its message
        // came through in the end.
        Assert.Equal(2, warnings.Lines.Length);
        Assert.Contains(warnings.Lines, line => line.Contains("inbox/stuck-1.json has not been read", StringComparison.Ordinal));
        Assert.Contains(warnings.Lines, line => line.Contains("inbox/stuck-2.json has not been read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_message_under_a_delivered_name_is_kept_under_a_new_one()
    {
        using var folder = new TempFolder();
        string inbox = Inbox(folder);
        using var push = new InboxPushMessaging(folder.Path, Scan, Settle);
        var listener = new Listener(push);
        push.Start();
        Drop(inbox, "m.json", """{"from": "one"}""");
        Pump.Until(() => listener.Messages.Count == 1, "the first");
        Drop(inbox, "m.json", """{"from": "two"}""");
        Pump.Until(() => listener.Messages.Count == 2, "the second");

        Assert.Equal(["one", "two"], listener.Messages.Select(m => m.From));
        // Both files are kept: a clash of names is settled by a number before the extension and
        // not by overwriting.
        Assert.Equal(["m-1.json", "m.json"],
            Directory.GetFiles(Path.Combine(inbox, InboxPushMessaging.DeliveredFolder)).Select(Path.GetFileName).Order());
    }

    /// <summary>Disposes the inbox on a thread of its own, as the quit does; false when that has not returned within seconds.</summary>
    private static bool QuitsAtOnce(InboxPushMessaging push)
    {
        // A background thread does not keep the process alive if Dispose hangs, and the limited
        // Join turns such a hang into a false result that the caller asserts on.
        var quit = new Thread(push.Dispose) { IsBackground = true };
        quit.Start();
        return quit.Join(TimeSpan.FromSeconds(5));
    }

    private static void MakeFifo(string path) => Run("mkfifo", path);

    /// <summary>
    /// The second "sh" fills $0, so the argument reaches the script as $1 and is not parsed as part
    /// of its text.
    /// </summary>
    private static void Shell(string script, string argument) => Run("sh", "-c", script, "sh", argument);

    /// <summary>
    /// A tool that fails stops the test here, while it is being set up, and not later as a seeming
    /// error of the inbox.
    /// </summary>
    private static void Run(string program, params string[] arguments) => Assert.True(ExternalTool.Run(program, arguments), program + " failed");
}
