using VorpoBalloon.Engine;
using VorpoBalloon.Host;
using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Game.Tests.Backend;

static class StartedBackend
{
    /// <summary>The embedded backend, started for a test that needs it up; a start that fails says why, from the backend's own log.</summary>
    public static EmbeddedBackend In(string directory, LogBook? log = null, RankedScores ranked = RankedScores.All)
    {
        log ??= new LogBook();
        var errors = new List<string>();
        void keep(LogLevel level, string line)
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(line);
        }
        log.Written += keep;
        try
        {
            return EmbeddedBackend.Start(directory, log, ranked)
                ?? throw new InvalidOperationException("The embedded backend did not start: " + string.Join(" | ", errors));
        }
        finally
        {
            log.Written -= keep;
        }
    }
}
