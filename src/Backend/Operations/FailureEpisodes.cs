namespace VorpoBalloon.Server.Operations;

/// <summary>
/// Logs failures of one kind once per episode rather than once per occurrence: the first failure
/// of a kind is logged in full, later ones are only counted, every <see cref="ReportInterval"/> a
/// line says how many more there were, and an interval without any closes the episode with its
/// total. A database that is down under load thus adds a few lines to the log, not one per request.
/// </summary>
internal sealed class FailureEpisodes : IDisposable
{
    public static readonly TimeSpan ReportInterval = TimeSpan.FromSeconds(10);

    private readonly ILogger logger;
    private readonly TimeProvider clock;
    private readonly Lock turn = new();
    private readonly Dictionary<string, Episode> open = new(StringComparer.Ordinal);

    public FailureEpisodes(ILogger<FailureEpisodes> logger, TimeProvider clock)
    {
        this.logger = logger;
        this.clock = clock;
    }

    /// <summary>Counts a failure of <paramref name="kind"/>; only the first of an episode is logged, with its error.</summary>
    public void Failed(string kind, Exception error)
    {
        lock (turn)
        {
            if (open.TryGetValue(kind, out var episode))
            {
                episode.Unreported++;
                episode.Total++;
                return;
            }

            episode = new Episode(clock.GetUtcNow());
            episode.Timer = clock.CreateTimer(_ => Report(kind), null, ReportInterval, ReportInterval);
            open[kind] = episode;

            // Within the turn, so that a failure counted into this episode is never answered before the
            // episode's first line is written.
            logger.LogError(
                error, "{Kind}: {Message} Further failures of this kind are counted, and logged every {Seconds} s.",
                kind, error.Message, ReportInterval.TotalSeconds);
        }
    }

    /// <summary>Closes every open episode with its count, as at a stop.</summary>
    public void Dispose()
    {
        lock (turn)
        {
            foreach (var kind in open.Keys.ToList())
            {
                Close(kind);
            }
        }
    }

    private void Report(string kind)
    {
        lock (turn)
        {
            if (!open.TryGetValue(kind, out var episode))
            {
                return;
            }

            if (episode.Unreported == 0)
            {
                Close(kind);
                return;
            }

            logger.LogWarning("{Kind}: {Count} more failures in the last {Seconds} s.", kind, episode.Unreported, ReportInterval.TotalSeconds);
            episode.Unreported = 0;
        }
    }

    private void Close(string kind)
    {
        var episode = open[kind];
        open.Remove(kind);
        episode.Timer!.Dispose();
        logger.LogWarning(
            "{Kind}: no failure for {Seconds} s; the episode had {Total} failures over {Duration:0} s.",
            kind, ReportInterval.TotalSeconds, episode.Total, (clock.GetUtcNow() - episode.Since).TotalSeconds);
    }

    private sealed class Episode(DateTimeOffset since)
    {
        public DateTimeOffset Since { get; } = since;

        public ITimer? Timer { get; set; }

        public long Total { get; set; } = 1;

        public long Unreported { get; set; }
    }
}
