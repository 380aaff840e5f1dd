using System.Diagnostics;
using VorpoBalloon.Server.Http;

namespace VorpoBalloon.Server.Operations;

/// <summary>
/// One line per request: method, route, status, duration and request id (also sent back as X-Request-Id). The route is the endpoint's
/// pattern, never the request's own path or query, so no token, platform id, name or password a
/// client put there reaches the log. A probe of health or readiness that is answered as healthy is
/// left out, since a load balancer asks every few seconds.
/// </summary>
internal static class AccessLog
{
    /// <summary>The category of the lines, so a shipper or a filter can pick them out.</summary>
    public const string Category = "VorpoBalloon.Server.Access";

    public static Func<HttpContext, RequestDelegate, Task> Middleware(ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger(Category);
        return async (context, next) =>
        {
            // The same id as in the line, so a player's report or a proxy's log can be matched to it.
            context.Response.Headers["X-Request-Id"] = context.TraceIdentifier;
            if (!logger.IsEnabled(LogLevel.Information))
            {
                await next(context);
                return;
            }

            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                var status = context.Response.StatusCode;
                var route = ErrorReplies.RouteOf(context);
                if (!(status == StatusCodes.Status200OK && HealthEndpoints.IsProbe(route)))
                {
                    logger.LogInformation(
                        "{Method} {Route} {Status} {DurationMs:0.0} ms {RequestId}",
                        context.Request.Method, route, status, Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.TraceIdentifier);
                }
            }
        };
    }
}
