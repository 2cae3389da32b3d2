using System.Net;

namespace GulpCity.Platform.Services;

/// <summary>Where the games server is and how patiently the client talks to it.</summary>
public sealed record RemoteGamesOptions(Uri Server)
{
    /// <summary>One request's whole time, connecting included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Real seconds before the first retry after a failure; each further failure doubles it up to <see cref="MaxRetrySeconds"/>.</summary>
    public double FirstRetrySeconds { get; init; } = 1;

    public double MaxRetrySeconds { get; init; } = 60;

    /// <summary>Real seconds before a refused write (an implausible total, a refused sign-in) is tried again.</summary>
    public double RefusedRetrySeconds { get; init; } = 300;

    /// <summary>Replaces the network (tests).</summary>
    internal HttpMessageHandler? Handler { get; init; }

    /// <summary>
    /// Reads a server address: http or https, a host, nothing after the path. Plain http only to this computer, since
    /// the device secret and the session travel in the requests.
    /// </summary>
    public static bool TryParse(string? text, out RemoteGamesOptions? options, out string error)
    {
        options = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "the leaderboard address is empty"; return false; }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            error = $"'{text}' is not an http:// or https:// address";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = $"'{text}' may hold no user name, query or fragment";
            return false;
        }
        if (uri.Scheme == "http" && !IsThisComputer(uri))
        {
            error = $"'{text}' is plain http to another computer: use https, or a server on this computer (127.0.0.1, localhost)";
            return false;
        }
        options = new RemoteGamesOptions(uri);
        return true;
    }

    static bool IsThisComputer(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? ip) && IPAddress.IsLoopback(ip));
}
