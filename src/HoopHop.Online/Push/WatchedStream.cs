/*
 * Wraps the push stream's response body so that incoming bytes put off the silence timeout in
 * ServerPushMessaging, which passes the callback. Both kinds of read, blocking and async, hand
 * their byte count to Seen once the inner read has finished.
 */
namespace HoopHop.Online.Push;

/// <summary>A read-only stream that tells whenever bytes arrive: a keep-alive comment counts, though no event comes of it.</summary>
internal sealed class WatchedStream(Stream inner, Action arrived) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Seen(inner.Read(buffer, offset, count));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Seen(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

    /// <summary>
    /// Forwards to the Memory overload, so one read reports once; the base class would run the
    /// blocking Read here.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // Owns the inner stream; `await using` also gets here, through the base DisposeAsync.
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    private int Seen(int read)
    {
        // A read of 0 usually means the end of the stream, so it must not extend the timeout; 14
        // bytes call back once, before the reader gets them.
        if (read > 0) arrived();
        return read;
    }
}
