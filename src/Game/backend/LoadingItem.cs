using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>One backend request in flight. Clearing <see cref="stoppable"/> right after sending protects it from <see cref="ServerComponent.stopAll"/>.</summary>
public sealed class LoadingItem
{
    /// <summary>The transfer; none once the item was stopped.</summary>
    public HttpTransfer? www { get; set; }

    /// <summary>The wait routine that delivers the reply; none once the item was stopped.</summary>
    public Coroutine? coroutine { get; set; }

    public bool stoppable { get; set; } = true;

    /// <summary>Set once, by delivery or by a stop, whichever comes first.</summary>
    public bool completed { get; set; }

    /// <summary>
    /// The reply's HTTP status once delivered; 0 while in flight, once stopped, or when the transfer failed below
    /// HTTP (no connection, a reset, a refused address). A failure text alone cannot tell "the backend said no"
    /// from "the backend was never reached", and the account flows and the score sending answer the two differently.
    /// </summary>
    public int Status { get; internal set; }

    /// <summary>How long the backend asked to be left alone before the next try, when its reply said so.</summary>
    public TimeSpan? RetryAfter { get; internal set; }
}
