using System.Collections;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// How long the account flows wait for the backend. The pipeline itself never gives up on a request, and a
/// backend that accepts a connection and never answers would otherwise hold the player at a waiting dialog.
/// </summary>
static class Deadline
{
    /// <summary>
    /// As long as the splash gives the configuration: a player who waited that long for the start already
    /// knows the wait, and a backend that answers the splash in time answers these requests in time too.
    /// </summary>
    public const float Seconds = Splash.DefaultTimeoutSeconds;

    /// <summary>
    /// How long after the launch a device that has an account waits for the backend at most, in all, before it
    /// plays with that account: the splash's wait for the configuration and a second more. Its player has a
    /// game to play, and a backend that kept the splash waiting is not likely to answer the sign-in sooner.
    /// </summary>
    public const float KnownDeviceSeconds = Splash.DefaultTimeoutSeconds + 1;

    /// <summary>
    /// Runs <paramref name="expired"/> if <paramref name="item"/> is still in flight after <see cref="Seconds"/>
    /// of game time. With <paramref name="stop"/> the request is stopped first, so its reply can never arrive late.
    /// </summary>
    public static void Watch(Component owner, LoadingItem item, bool stop, Action expired) =>
        owner.StartCoroutine(Wait(item, stop, expired));

    static IEnumerator Wait(LoadingItem item, bool stop, Action expired)
    {
        yield return new WaitForSeconds(Seconds);
        if (item.completed) yield break;
        if (stop)
        {
            // Ours to stop even when it is kept from a screen's stop-all.
            item.stoppable = true;
            ServerComponent.Instance.stop(item);
        }
        expired();
    }
}
