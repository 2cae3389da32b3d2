namespace GulpCity.Platform.Services;

/// <summary>How a call to the games server ended, as the client acts on it.</summary>
internal enum CallOutcome
{
    Ok,
    /// <summary>No answer: no network, refused connection, timeout, or an answer that is not the wire's.</summary>
    Offline,
    /// <summary>5xx: the server is there but failing.</summary>
    ServerError,
    /// <summary>429: try again later (<see cref="CallResult{T}.RetryAfterSeconds"/>).</summary>
    Busy,
    /// <summary>401: the session is gone (expired or not accepted); sign in again.</summary>
    SignedOut,
    /// <summary>A refusal that the same request will meet again soon (400, 403, 422: a wrong secret, an implausible total).</summary>
    Refused,
    /// <summary>404: no such leaderboard or achievement.</summary>
    NotFound,
}
