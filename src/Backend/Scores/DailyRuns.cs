using System.Globalization;
using System.Security.Cryptography;
using VorpoBalloon.Rules;
using VorpoBalloon.Server.Http;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// The daily run: one seed per UTC day, drawn at random when the day is first asked for (so nobody can know it
/// before the day begins) and kept in the database, so every instance hands out the same. Everyone plays that
/// day's ranges; its scores go on the day's board (period "day:yyyy-MM-dd" of mode "daily") and rank only once
/// verified. A run begun before midnight still counts for its own day when it arrives within
/// <see cref="Grace"/> after; any other day's run is refused.
/// </summary>
internal sealed class DailyRuns(IGameStore store, TimeProvider clock, BackendOptions options)
{
    public const string Mode = "daily";

    /// <summary>How long after midnight the day before's runs are still taken: a run begun just before it ends after it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMinutes(30);

    public DateOnly Today => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    public static string Name(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads a day as yyyy-MM-dd; anything else is the client's error.</summary>
    public static DateOnly ReadDay(string text, string field) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : throw ClientError.BadRequest($"The field '{field}' must be a date as yyyy-MM-dd.");

    /// <summary>Today's seed, drawn now if nobody asked for today before; once it is kept, asking costs only a read.</summary>
    public async Task<int> TodaysSeedAsync(CancellationToken ct)
    {
        var today = Today;
        return await store.FindDailySeedAsync(Name(today), ct)
            ?? await store.DailySeedAsync(
                Name(today), RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue), Name(today.AddDays(1 - options.DailyBoardDays)), ct);
    }

    /// <summary>
    /// The day a daily run's score counts for (its record's), once the run is checked to be today's, or yesterday's
    /// within the grace, and played on that day's seed; a <see cref="ClientError"/> says why not otherwise.
    /// </summary>
    public async Task<string> BoardDayAsync(RunRecord record, CancellationToken ct)
    {
        var day = record.Day ?? throw ClientError.BadRequest("A daily score is sent with its daily run's record.");
        var now = clock.GetUtcNow();
        var today = Today;
        var inGrace = day == today.AddDays(-1) && now < new DateTimeOffset(today.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero) + Grace;
        if (day != today && !inGrace)
        {
            throw ClientError.BadRequest(
                $"This daily run is of {Name(day)}; only today's runs count, and yesterday's within {Grace.TotalMinutes:0} minutes after midnight (UTC).");
        }

        var seed = await store.FindDailySeedAsync(Name(day), ct);
        return seed == record.Seed
            ? Name(day)
            : throw ClientError.BadRequest($"This daily run was not played on the seed of {Name(day)}.");
    }
}
