using HoopHop.Platform.Services;
using HoopHop.Testing;

namespace HoopHop.Tests.Services;

public class InboxPushMessagingTests
{
    private static readonly TimeSpan Scan = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(50);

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

    private static string Inbox(TempFolder folder) => Directory.CreateDirectory(folder.File(InboxPushMessaging.InboxFolder)).FullName;

    private static void Drop(string inbox, string name, string json)
    {
        // Written beside the inbox and moved in, as a sender should; the settle time covers a plain write too.
        string temp = Path.Combine(inbox, "..", name + ".part");
        File.WriteAllText(temp, json);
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
        push.Scan();
        Pump.For(0.3);

        Assert.Equal([new PushMessage("news", new PushNotification("Hello", "New balls")),
                      new PushMessage("shop", new PushNotification("", "")),
                      new PushMessage("", new PushNotification("t", ""))], listener.Messages);
        Assert.Empty(Directory.GetFiles(inbox));
        Assert.Equal(["a.json", "b.json", "c.json"],
            Directory.GetFiles(Path.Combine(inbox, InboxPushMessaging.DeliveredFolder)).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("{\"from\": ", "bad JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"from\": 42}", "\"from\" is not a text")]
    [InlineData("{\"from\": \"x\", \"notification\": \"hi\"}", "\"notification\" is not an object")]
    [InlineData(null, "larger than 65536 bytes")]
    public void A_file_that_is_no_message_is_moved_aside_with_one_line(string? json, string problem)
    {
        using var folder = new TempFolder();
        using var warnings = new CapturedWarnings();
        string inbox = Inbox(folder);
        json ??= "{\"from\": \"" + new string('x', InboxPushMessaging.MaxMessageBytes) + "\"}";
        Drop(inbox, "bad.json", json);
        Drop(inbox, "good.json", """{"from": "news"}""");
        using var push = new InboxPushMessaging(folder.Path, Scan, Settle);
        var listener = new Listener(push);
        push.Start();
        Pump.Until(() => listener.Messages.Count == 1, "the good message");
        Pump.For(0.2);

        string line = Assert.Single(warnings.Lines);
        Assert.Contains("inbox/bad.json", line);
        Assert.Contains(problem, line);
        Assert.Contains("moved to inbox/malformed/bad.json", line);
        Assert.True(File.Exists(Path.Combine(inbox, InboxPushMessaging.MalformedFolder, "bad.json")));
        Assert.Equal("news", Assert.Single(listener.Messages).From);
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
        Assert.Equal(["m-1.json", "m.json"],
            Directory.GetFiles(Path.Combine(inbox, InboxPushMessaging.DeliveredFolder)).Select(Path.GetFileName).Order());
    }
}
