namespace HoopHop.Online.Push;

/// <summary>An event of the push stream grew past its size: the stream is dropped.</summary>
internal sealed class OversizedEventException(int maxBytes) : IOException($"an event of the push stream larger than {maxBytes} bytes")
{
    public int MaxBytes { get; } = maxBytes;
}

/// <summary>
/// A read-only stream of server-sent events that tells whenever bytes arrive (a keep-alive comment
/// counts, though no event comes of it) and lets no event grow past <paramref name="maxEventBytes"/>:
/// the bytes since the last blank line are counted as they are read, before anything keeps them.
/// </summary>
internal sealed class WatchedStream(Stream inner, Action arrived, int maxEventBytes) : Stream
{
    private int eventBytes;
    private bool atLineStart = true;
    private bool afterCarriageReturn;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Seen(buffer.AsSpan(offset, Math.Max(0, inner.Read(buffer, offset, count))));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int read = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        return Seen(buffer.Span[..read]);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    private int Seen(ReadOnlySpan<byte> read)
    {
        if (read.Length == 0) return 0;
        arrived();
        foreach (byte b in read)
        {
            // Lines end with CR, LF or CRLF; an empty line ends the event.
            if (b == '\n' && afterCarriageReturn)
            {
                afterCarriageReturn = false;
                continue;
            }
            afterCarriageReturn = b == '\r';
            if (b is (byte)'\r' or (byte)'\n')
            {
                if (atLineStart) eventBytes = 0;
                atLineStart = true;
                continue;
            }
            atLineStart = false;
            if (++eventBytes > maxEventBytes) throw new OversizedEventException(maxEventBytes);
        }
        return read.Length;
    }
}
