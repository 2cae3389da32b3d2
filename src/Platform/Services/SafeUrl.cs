namespace GulpCity.Platform.Services;

/// <summary>
/// Decides which links may reach the OS opener. Only http and https pass, plus store links
/// (market://details?id=package), which are rewritten to the store's web page since a desktop has no store app.
/// </summary>
public static class SafeUrl
{
    public const int MaxLength = 2048;
    const string StoreDetailsPage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The absolute http(s) link to open for <paramref name="url"/>, or null when it must not be opened.</summary>
    public static string? ToOpenable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return null;
        // Whitespace and control characters have no business in a link and are how argument smuggling starts.
        foreach (char c in url)
            if (c <= ' ' || c == '\u007f' || char.IsWhiteSpace(c) || char.IsControl(c)) return null;

        int colon = url.IndexOf(':');
        if (colon <= 0) return null;
        string scheme = url[..colon];
        // Decided on the raw text: Uri would otherwise be allowed to normalise a hostile scheme into a harmless one.
        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return null;
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
            if (string.IsNullOrEmpty(uri.Host)) return null;
            return uri.AbsoluteUri;
        }
        if (scheme.Equals("market", StringComparison.OrdinalIgnoreCase)) return MapStoreLink(url);
        return null;
    }

    static string? MapStoreLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return null;
        if (!uri.Host.Equals("details", StringComparison.OrdinalIgnoreCase)) return null;
        if (uri.AbsolutePath is not ("" or "/")) return null;

        string? id = null;
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            if (pair.StartsWith("id=", StringComparison.Ordinal)) id = pair[3..];
        return id is not null && IsPackageName(id) ? StoreDetailsPage + id : null;
    }

    /// <summary>Java-style package name: dot-separated segments of letters, digits and underscores, not starting with a digit.</summary>
    public static bool IsPackageName(string id)
    {
        if (id.Length is 0 or > 255) return false;
        foreach (string segment in id.Split('.'))
        {
            if (segment.Length == 0 || char.IsAsciiDigit(segment[0])) return false;
            foreach (char c in segment)
                if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }
}
