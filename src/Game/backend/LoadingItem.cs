using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>One backend request in flight. Clearing <see cref="stoppable"/> right after sending protects it from <see cref="ServerComponent.stopAll"/>.</summary>
public sealed class LoadingItem
{
    /// <summary>The transfer; none once the item was stopped.</summary>
    public HttpTransfer? www;

    /// <summary>The wait routine that delivers the reply; none once the item was stopped.</summary>
    public Coroutine? coroutine;

    public bool stoppable = true;

    /// <summary>Set once, by delivery or by a stop, whichever comes first.</summary>
    public bool completed;

    /// <summary>
    /// True once the service replied, whatever the status; false for a request stopped or still in flight,
    /// for one that failed below HTTP (no connection, a reset, a refused address), and for a 502, 503 or 504:
    /// the service saying it cannot reach its database, or a proxy that could not reach the service, has
    /// decided nothing about the request, as if it had never been sent. A failure text alone
    /// cannot tell "the backend said no" from "the backend was never reached", and the account flows answer
    /// the two differently.
    /// </summary>
    public bool Answered { get; internal set; }
}
