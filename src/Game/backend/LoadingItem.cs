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
}
