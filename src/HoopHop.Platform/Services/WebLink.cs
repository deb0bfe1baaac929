namespace HoopHop.Platform.Services;

/// <summary>
/// The one rule for a link the game hands to the system's opener, used where a link is set (the
/// settings, at start) and where it is opened (at a press), so a link that passes at start opens.
/// A link is an absolute http or https address with a host, written only in the characters an
/// address may hold unescaped (letters, digits, <c>- . _ ~ : / ? # [ ] @ ! $ &amp; ' ( ) * + , ; =</c>,
/// and <c>%</c> with two hex digits): no spaces, quotes, angle brackets, backslashes, control or
/// non-ASCII characters. The opener gets it as its one argument, never through a shell.
/// </summary>
public static class WebLink
{
    private const string Punctuation = "-._~:/?#[]@!$&'()*+,;=";

    /// <summary>True when <paramref name="text"/> is a link to open; otherwise <paramref name="why"/> says what is wrong.</summary>
    public static bool IsOpenable(string? text, out string why)
    {
        if (string.IsNullOrEmpty(text))
        {
            why = "it is empty";
            return false;
        }
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsAsciiLetterOrDigit(c) || Punctuation.Contains(c)) continue;
            if (c == '%' && i + 2 < text.Length && char.IsAsciiHexDigit(text[i + 1]) && char.IsAsciiHexDigit(text[i + 2]))
            {
                i += 2;
                continue;
            }
            why = "it holds a character that a link may not have unescaped";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !text.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)
            || string.IsNullOrEmpty(uri.Host))
        {
            why = "only absolute http and https links with a host are opened";
            return false;
        }
        why = "";
        return true;
    }
}
