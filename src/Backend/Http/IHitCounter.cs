namespace VorpoBalloon.Server.Http;

/// <summary>Rate-limit counters shared by every instance outside the database (the standalone service's Redis).</summary>
internal interface IHitCounter
{
    /// <summary>Counts a hit on <paramref name="key"/> in the window that holds <paramref name="now"/>; null when the counter does not answer.</summary>
    Task<int?> CountHitAsync(string key, DateTimeOffset now, TimeSpan window);
}
