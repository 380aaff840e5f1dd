using System.Globalization;

namespace VorpoBalloon.Server.Bench;

/// <summary>The bench's command line: database size, time per endpoint and parallel clients.</summary>
internal sealed record BenchArguments(int Scores, int Seconds, int Concurrency)
{
    public const string Usage = "Usage: dotnet run -c Release --project bench/Server.Bench -- [--scores 1000000] [--seconds 10] [--concurrency 32]";

    public static BenchArguments Parse(string[] args)
    {
        var parsed = new BenchArguments(1_000_000, 10, 32);
        for (var i = 0; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
                ? number
                : throw new ArgumentException($"{args[i]} needs a positive whole number.");
            parsed = args[i] switch
            {
                "--scores" => parsed with { Scores = value },
                "--seconds" => parsed with { Seconds = value },
                "--concurrency" => parsed with { Concurrency = value },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }

        return parsed;
    }
}
