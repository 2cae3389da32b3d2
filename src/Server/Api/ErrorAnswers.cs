/*
 * Turns failures further down the pipeline into JSON error bodies. InvokeAsync runs the rest of
 * the pipeline, then either gives a bare error status a body through Plain or maps a caught
 * exception to a status and code. Both ways end in Write, which the rate limiter's rejection
 * handler also calls. A response that has started can't be replaced, so its exceptions pass on up,
 * except for a cancellation by the client. It must be registered ahead of the middleware whose
 * failures it answers.
 */
using GulpCity.Server.Writes;
using GulpCity.Wire;

namespace GulpCity.Server.Api;

/// <summary>Every failure leaves as an <see cref="ErrorAnswer"/>: unreadable bodies, bodies too large, a store that is down.</summary>
public sealed class ErrorAnswers(RequestDelegate next, ILogger<ErrorAnswers> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
            // Refusals made below the endpoints (no route, a body too large, an unreadable one) come without a body.
            if (!ctx.Response.HasStarted && ctx.Response.StatusCode >= 400 && ctx.Response.ContentLength is null && ctx.Response.ContentType is null)
                await Write(ctx, ctx.Response.StatusCode, Plain(ctx.Response.StatusCode), ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            // The exception brings its own status, and only 413 gets a separate code and text.
            bool tooLarge = e.StatusCode == StatusCodes.Status413PayloadTooLarge;
            await Write(ctx, e.StatusCode, new ErrorAnswer(tooLarge ? ErrorCodes.TooLarge : ErrorCodes.BadRequest,
                tooLarge ? $"the body is larger than {WireLimits.MaxBodyBytes} bytes" : "the request could not be read: " + e.Message), ctx.RequestAborted);
        }
        catch (StoreUnavailableException e) when (!ctx.Response.HasStarted)
        {
            log.LogError(e.InnerException, "store unavailable");
            await Write(ctx, 503, new ErrorAnswer(ErrorCodes.Unavailable, "the store could not save this: try again"), ctx.RequestAborted);
        }
        catch (System.Data.Common.DbException e) when (!ctx.Response.HasStarted)
        {
            // A read the database had to answer while it is down: as unavailable as a write.
            log.LogError(e, "store unavailable");
            await Write(ctx, 503, new ErrorAnswer(ErrorCodes.Unavailable, "the store cannot be reached: try again"), ctx.RequestAborted);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            // A cancellation that the client didn't cause also lands here. Details go to the log,
            // and the client gets a fixed text.
            log.LogError(e, "request failed");
            await Write(ctx, 500, new ErrorAnswer(ErrorCodes.Internal, "the server failed on this request"), ctx.RequestAborted);
        }
    }

    /// <summary>
    /// Only the code and message are chosen here, as the caller keeps the status: a 415 stays 415
    /// but carries BadRequest.
    /// </summary>
    static ErrorAnswer Plain(int status) => status switch
    {
        404 => new ErrorAnswer(ErrorCodes.NotFound, "no such route"),
        405 => new ErrorAnswer(ErrorCodes.BadRequest, "this route does not take that method"),
        413 => new ErrorAnswer(ErrorCodes.TooLarge, $"the body is larger than {WireLimits.MaxBodyBytes} bytes"),
        _ => new ErrorAnswer(ErrorCodes.BadRequest, "the request could not be read"),
    };

    public static Task Write(HttpContext ctx, int status, ErrorAnswer error, CancellationToken ct)
    {
        // Must come before the body, because the first write sends the status line.
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(error, WireJsonContext.Default.ErrorAnswer, cancellationToken: ct);
    }
}
