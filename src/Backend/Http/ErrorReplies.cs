using System.Globalization;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using VorpoBalloon.Server.Operations;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// Makes every error a JSON object with a "message", except 401: the game recognises a rejected
/// token only by the failure text "401 Unauthorized", which it gets from an empty body.
/// </summary>
internal static class ErrorReplies
{
    /// <summary>The kind under which an unreachable database is logged, once per outage.</summary>
    public const string StoreOutage = "The database cannot be reached";

    /// <summary>How long a caller is told to wait before trying again after an outage reply.</summary>
    public const int RetryAfterSeconds = 5;

    private const string UnavailableMessage = "The service cannot reach its database just now; try again shortly.";

    public static IResult Result(int status, string message) => Results.Json(new ErrorReply(message), statusCode: status);

    public static Task WriteAsync(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorReply(message), context.RequestAborted);
    }

    /// <summary>
    /// The one outage reply: 503, a JSON "message" and Retry-After, whatever the route. A caller takes it
    /// as "not reached": nothing was done, and the same request may be sent again.
    /// </summary>
    public static Task WriteUnavailableAsync(HttpContext context, string message)
    {
        context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return WriteAsync(context, StatusCodes.Status503ServiceUnavailable, message);
    }

    /// <summary>Turns exceptions into replies so that no request, however malformed, ends without one.</summary>
    public static async Task CatchAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (ClientError error) when (!context.Response.HasStarted)
        {
            if (error.Status == StatusCodes.Status429TooManyRequests)
            {
                context.RequestServices.GetRequiredService<ServiceMetrics>().Refused(RouteOf(context));
            }

            if (error.RetryAfterSeconds is int seconds)
            {
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            }

            await WriteAsync(context, error.Status, error.Message);
        }
        catch (BadHttpRequestException error) when (!context.Response.HasStarted)
        {
            // Kestrel's own refusals, such as a body over the size limit (413).
            await WriteAsync(context, error.StatusCode, error.Message);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is no one to answer.
        }
        catch (AccountGoneException) when (!context.Response.HasStarted)
        {
            // Deleted after its token was looked up: answered as the token is from now on, a 401 without a body.
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        }
        catch (StoreUnavailableException error) when (!context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<ServiceMetrics>().StoreFailed(unavailable: true);
            context.RequestServices.GetRequiredService<FailureEpisodes>().Failed(StoreOutage, error);
            await WriteUnavailableAsync(context, UnavailableMessage);
        }
        catch (Exception error) when (!context.Response.HasStarted)
        {
            // Logged by route and kind of error, not by path: a fault that every request of a flood meets
            // is one episode, and a client cannot make a new kind by making up paths.
            if (error is System.Data.Common.DbException)
            {
                context.RequestServices.GetRequiredService<ServiceMetrics>().StoreFailed(unavailable: false);
            }

            context.RequestServices.GetRequiredService<FailureEpisodes>()
                .Failed($"{context.Request.Method} {RouteOf(context)} failed with {error.GetType().Name}", error);
            await WriteAsync(context, StatusCodes.Status500InternalServerError, "The server could not handle the request.");
        }
    }

    /// <summary>The endpoint's route pattern, never the path as sent.</summary>
    public static string RouteOf(HttpContext context) =>
        (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";

    /// <summary>Gives a "message" to the errors that the framework answers without a body (404, 405 and the like).</summary>
    public static Task DescribeStatusAsync(StatusCodeContext context)
    {
        var status = context.HttpContext.Response.StatusCode;
        return status == StatusCodes.Status401Unauthorized
            ? Task.CompletedTask
            : WriteAsync(context.HttpContext, status, ReasonPhrases.GetReasonPhrase(status));
    }
}
