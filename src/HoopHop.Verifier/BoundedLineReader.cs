using System.Buffers;

namespace HoopHop.Verifier;

/// <summary>Reads lines of at most a given number of bytes; a longer one is skipped to its end and reported as too long.</summary>
internal sealed class BoundedLineReader(Stream input, int maxBytes)
{
    private readonly byte[] chunk = new byte[64 * 1024];
    private readonly ArrayBufferWriter<byte> line = new(64 * 1024);
    private int start, end;

    /// <summary>The next line without its end, or false at the end of the input (a last line without an end still counts).</summary>
    public bool TryReadLine(out ReadOnlyMemory<byte> text, out bool tooLong)
    {
        line.Clear();
        tooLong = false;
        bool any = false;
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = input.Read(chunk, 0, chunk.Length);
                if (end == 0)
                {
                    text = line.WrittenSpan.ToArray();
                    return any;
                }
            }
            any = true;
            int newline = Array.IndexOf(chunk, (byte)'\n', start, end - start);
            int stop = newline < 0 ? end : newline;
            if (!tooLong)
            {
                if (line.WrittenCount + (stop - start) > maxBytes)
                {
                    tooLong = true;
                    line.Clear();
                }
                else line.Write(chunk.AsSpan(start, stop - start));
            }
            start = newline < 0 ? end : newline + 1;
            if (newline >= 0)
            {
                var bytes = line.WrittenSpan.ToArray();
                int length = bytes.Length > 0 && bytes[^1] == '\r' ? bytes.Length - 1 : bytes.Length;
                text = bytes.AsMemory(0, length);
                return true;
            }
        }
    }
}
