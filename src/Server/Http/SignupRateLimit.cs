/*
 * Registers a fixed-window rate limit, counted separately per remote address, and the reply for
 * requests over it. The limit acts on endpoints that ask for it by policy name, and the permits
 * and window length come from the service options.
 */
using System.Threading.RateLimiting;

namespace VorpoBalloon.Server.Http;

/// <summary>Caps the anonymous sign-ups one client address may make per time window.</summary>
internal static class SignupRateLimit
{
    public const string Policy = "signup";

    public static void Add(IServiceCollection services, BackendOptions options) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(Policy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.SignupPermitLimit,
                    Window = options.SignupWindow,
                    QueueLimit = 0,
                }));
            // With a queue limit of 0 above, excess requests come here at once instead of waiting.
            limiter.OnRejected = (rejected, _) => new ValueTask(ErrorReplies.WriteAsync(
                rejected.HttpContext, StatusCodes.Status429TooManyRequests, "Too many sign-ups from this address; try again later."));
        });
}
