namespace GulpCity.Platform.Services;

/// <summary>A call's outcome with its answer (on <see cref="CallOutcome.Ok"/>) or the server's reason.</summary>
internal readonly record struct CallResult<T>(CallOutcome Outcome, T? Value, string Reason = "", string Code = "", double RetryAfterSeconds = 0)
{
    public bool Ok => Outcome == CallOutcome.Ok;

    /// <summary>Worth trying again once time has passed: the server was not reached, failed, or asked us to wait.</summary>
    public bool Transient => Outcome is CallOutcome.Offline or CallOutcome.ServerError or CallOutcome.Busy;

    public CallResult<TOther> As<TOther>() => new(Outcome, default, Reason, Code, RetryAfterSeconds);
}
