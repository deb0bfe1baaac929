/*
 * Speaks HTTP/1.1 over a bare TCP socket so that sending and receiving can overlap. One task reads
 * the answer while the caller's loop writes the body, and the loop stops as soon as the reader is
 * done. The collected bytes are then parsed by hand into an HttpResponseMessage, which the usual
 * assertions can check.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace HoopHop.Server.Tests.Infrastructure;

/// <summary>
/// A client that keeps sending a chunked body while it listens for the answer, as a hostile one
/// would: a server that refuses early answers while the body is still coming.
/// </summary>
public static class RawHttp
{
    public static async Task<HttpResponseMessage> PostChunkedAsync(Uri server, string path, string bearer, long bodyBytes)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        var stream = client.GetStream();
        var head = $"POST {path} HTTP/1.1\r\nHost: {server.Authority}\r\nAuthorization: Bearer {bearer}\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));

        var answer = new MemoryStream();
        // Starts before the body is written, so an early refusal is picked up while sending goes
        // on. A connection reset ends the reading quietly and keeps the bytes received so far.
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[8192];
            try
            {
                int read;
                while ((read = await stream.ReadAsync(buffer)) > 0)
                {
                    answer.Write(buffer, 0, read);
                    // Returning on a complete answer avoids waiting for the server to close the
                    // connection. It also completes the task, which is the sending loop's signal
                    // to stop.
                    if (HasWholeAnswer(answer.ToArray()))
                        return;
                }
            }
            catch (IOException)
            {
            }
        });

        var chunk = Encoding.ASCII.GetBytes($"{65536:x}\r\n" + "{\"a\":\"" + new string('x', 65536 - 7) + "\r\n");
        try
        {
            // Each write counts as 65536 bytes, so 10 MB (10,485,760) means at most 160 writes.
            for (long sent = 0; sent < bodyBytes && !reading.IsCompleted; sent += 65536)
                await stream.WriteAsync(chunk);
        }
        catch (IOException)
        {
            // the server has stopped reading: its answer is what counts
        }
        // The buffer is filled by the reading task, so it may be parsed only after that task has
        // ended. No answer within 20 seconds throws a TimeoutException.
        await reading.WaitAsync(TimeSpan.FromSeconds(20));
        return Parse(answer.ToArray());
    }

    private static bool HasWholeAnswer(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0)
            return false;
        var length = text[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // Without a Content-Length the answer is taken to be chunked, and its end is the zero-size
        // chunk.
        if (length is null)
            return text.EndsWith("0\r\n\r\n", StringComparison.Ordinal);
        // Compares bytes, not characters. With 100 bytes of headers and a length of 50, the answer
        // is whole at 154 bytes, the 4 being the blank line's "\r\n\r\n".
        return bytes.Length - (Encoding.UTF8.GetByteCount(text[..end]) + 4) >= int.Parse(length["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static HttpResponseMessage Parse(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(end > 0, "no answer came: " + text);
        var lines = text[..end].Split("\r\n");
        // A status line such as "HTTP/1.1 413 ..." splits at spaces, and the second piece is the
        // code.
        var response = new HttpResponseMessage((HttpStatusCode)int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
        var body = text[(end + 4)..];
        if (lines.Any(l => l.StartsWith("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase)))
            body = Unchunk(body);
        response.Content = new StringContent(body);
        var type = lines.FirstOrDefault(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase));
        // Replaces StringContent's default text/plain with the type the server sent, which
        // Expect.ProblemAsync checks.
        if (type is not null)
            response.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type["Content-Type:".Length..].Trim());
        return response;
    }

    /// <summary>
    /// For "5\r\nhello\r\n0\r\n\r\n" the size line ends at 1 and the size is 5, so "hello" is taken
    /// from position 3 and the rest starts at 10. There the size is 0 and the text is returned.
    /// Sizes are hexadecimal.
    /// </summary>
    private static string Unchunk(string body)
    {
        var result = new StringBuilder();
        while (true)
        {
            var line = body.IndexOf("\r\n", StringComparison.Ordinal);
            var size = Convert.ToInt32(body[..line], 16);
            if (size == 0)
                return result.ToString();
            result.Append(body.AsSpan(line + 2, size));
            body = body[(line + 2 + size + 2)..];
        }
    }
}
