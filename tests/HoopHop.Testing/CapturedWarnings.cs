using System.Text;
using HoopHop.Platform.Core;

namespace HoopHop.Testing;

/// <summary>
/// The game's warnings as a test reads them back. While a capture is open, the lines of
/// <see cref="GameLog.Errors"/> come to it instead of stderr; when the last one closes, the log goes
/// back to where it went before. A capture opened inside another takes the lines of its time, so the
/// outer one reads only its own; a shared capture (<see cref="Shared"/>, one per game of a test that
/// runs several) sees every line of its time and takes none. A project's tests run one at a time, so
/// the lines of a capture are its test's own.
/// </summary>
public sealed class CapturedWarnings : IDisposable
{
    private static readonly Lock Gate = new();
    private static readonly List<CapturedWarnings> Open = [];
    private static readonly TextWriter Router = new LineRouter();
    private static TextWriter previous = GameLog.Errors;

    private readonly bool shared;
    private readonly StringBuilder text = new();
    private bool closed;

    public CapturedWarnings()
        : this(shared: false)
    {
    }

    private CapturedWarnings(bool shared)
    {
        this.shared = shared;
        lock (Gate)
        {
            if (Open.Count == 0)
            {
                previous = GameLog.Errors;
                GameLog.Errors = Router;
            }
            Open.Add(this);
        }
    }

    /// <summary>A capture that sees every line while it is open, whatever other captures are open.</summary>
    public static CapturedWarnings Shared() => new(shared: true);

    /// <summary>Everything this capture took, each line ended by a line break.</summary>
    public string Text
    {
        get
        {
            lock (Gate) return text.ToString();
        }
    }

    /// <summary>The lines this capture took.</summary>
    public string[] Lines => Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose()
    {
        lock (Gate)
        {
            if (closed) return;
            closed = true;
            Open.Remove(this);
            if (Open.Count == 0) GameLog.Errors = previous;
        }
    }

    /// <summary>A line goes to the innermost open capture that is not shared and to every shared one.</summary>
    private static void Deliver(string line)
    {
        lock (Gate)
        {
            if (Open.Count == 0)
            {
                previous.WriteLine(line);
                return;
            }
            bool taken = false;
            for (int i = Open.Count - 1; i >= 0; i--)
            {
                var capture = Open[i];
                if (!capture.shared && taken) continue;
                capture.text.Append(line).Append('\n');
                if (!capture.shared) taken = true;
            }
        }
    }

    private sealed class LineRouter : TextWriter
    {
        private readonly StringBuilder pending = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            lock (Gate)
            {
                if (value == '\r') return;
                if (value != '\n')
                {
                    pending.Append(value);
                    return;
                }
                string line = pending.ToString();
                pending.Clear();
                Deliver(line);
            }
        }

        public override void WriteLine(string? value)
        {
            lock (Gate)
            {
                pending.Append(value);
                string line = pending.ToString();
                pending.Clear();
                Deliver(line);
            }
        }
    }
}
