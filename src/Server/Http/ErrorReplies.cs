using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.WebUtilities;

namespace VorpoBalloon.Server.Http;

/// <summary>
/// Makes every error a JSON object with a "message", except 401: the game recognises a rejected
/// token only by the failure text "401 Unauthorized", which it gets from an empty body.
/// </summary>
internal static class ErrorReplies
{
    public static IResult Result(int status, string message) => Results.Json(new ErrorReply(message), statusCode: status);

    public static Task WriteAsync(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorReply(message), context.RequestAborted);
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
        catch (Exception error) when (!context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ErrorReplies))
                .LogError(error, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await WriteAsync(context, StatusCodes.Status500InternalServerError, "The server could not handle the request.");
        }
    }

    /// <summary>Gives a "message" to the errors that the framework answers without a body (404, 405 and the like).</summary>
    public static Task DescribeStatusAsync(StatusCodeContext context)
    {
        var status = context.HttpContext.Response.StatusCode;
        return status == StatusCodes.Status401Unauthorized
            ? Task.CompletedTask
            : WriteAsync(context.HttpContext, status, ReasonPhrases.GetReasonPhrase(status));
    }
}
