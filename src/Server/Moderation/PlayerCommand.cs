using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using VorpoBalloon.Replay;
using VorpoBalloon.Server.Accounts;
using VorpoBalloon.Server.Ranking;
using VorpoBalloon.Server.Scores;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Moderation;

/// <summary>
/// The operator's tools, run as a command against the service's database (never over HTTP): find a
/// player, rename one, hide one from the boards and restore them, delete an account with all it owns,
/// export a player's data as JSON, and review the runs held because their timing is beyond human hands.
/// The database is named with the service's own settings.
/// </summary>
internal static class PlayerCommand
{
    private const string Description = """
        The operator's tools over the service's database. The settings are the service's own, from the command
        line, the environment or a settings file as for the service (--db, and --redis where the service keeps its
        boards' ranks there, so that the boards a change touches show it at once).
        """;

    /// <summary>Each command, the names of its arguments and what it does.</summary>
    private static readonly (string Verb, string[] Arguments, string Description)[] Commands =
    [
        ("find", ["TEXT"], "players whose id is TEXT or whose name contains it (any case)"),
        ("rename", ["ID", "NAME"], "give player ID another name (an offensive one, say)"),
        ("hide", ["ID"], "take player ID off every board; their scores are kept"),
        ("restore", ["ID"], "put a hidden player back on the boards"),
        ("delete", ["ID"], "delete player ID's account with its tokens, identities, scores, progress and records"),
        ("export", ["ID"], "everything kept of player ID, as JSON"),
        ("review", [], "the runs held for review (timed beyond human hands), oldest first: each with its score, player, why it is held, and the text the game's --watch takes (record, owner key and score, each after a blank line)"),
        ("approve", ["SCORE"], "rank held score SCORE as a verified one"),
        ("reject", ["SCORE"], "reject held score SCORE; its run record is forgotten"),
    ];

    /// <summary>The "player" command of the program's command line, with a command of its own for each tool.</summary>
    public static Command Build()
    {
        var player = new Command("player", Description.ReplaceLineEndings(" "));
        foreach (var (verb, arguments, description) in Commands)
        {
            var command = new Command(verb, description);
            foreach (var argument in arguments)
            {
                command.Arguments.Add(new Argument<string>(argument));
            }

            player.Subcommands.Add(command);
        }

        return player;
    }

    /// <summary>
    /// Caps the rows that find prints, and also the lookup by which rename checks that the player
    /// exists.
    /// </summary>
    private const int MaxFound = 50;

    // An operator's command may wait for Redis longer than a player's request: the database records the
    // change for the boards, and the command hands that record to a busy Redis itself, so it can say done.
    private static readonly TimeSpan RedisPatience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Runs one command (<paramref name="args"/> after "player"); the exit code is 0 when it did its work or
    /// showed the help, 1 when there was no such player, 2 on a bad command line, and 3 when the database took
    /// a change that Redis did not hear of.
    /// </summary>
    public static Task<int> RunAsync(
        string[] args, TextWriter output, TextWriter error, System.Collections.IDictionary? environment = null) =>
        RunAsync(CommandLine.ParseArguments(["player", .. args]), output, error, environment);

    /// <inheritdoc cref="RunAsync(string[], TextWriter, TextWriter, System.Collections.IDictionary?)"/>
    public static async Task<int> RunAsync(
        ParseResult parsed, TextWriter output, TextWriter error, System.Collections.IDictionary? environment)
    {
        if (parsed.Action is HelpAction)
        {
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        }

        var command = parsed.CommandResult.Command;
        var verb = command.Name;
        string[] args;
        BackendOptions options;
        long id = 0;
        try
        {
            options = CommandLine.Read(parsed, environment);
            args = [verb, .. command.Arguments.OfType<Argument<string>>().Select(argument => parsed.GetValue(argument) ?? "")];
            if (args.Length > 1 && verb != "find" && !(long.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0))
            {
                throw new ArgumentException($"A {(verb is "approve" or "reject" ? "score" : "player")} id is a whole number from 1 up, not '{args[1]}'.");
            }
        }
        catch (ArgumentException refused)
        {
            error.WriteLine(refused.Message);
            error.WriteLine("'player --help' lists the commands.");
            return 2;
        }

        using var store = await GameStores.OpenAsync(options.DatabasePath, options.DatabasePassword, CancellationToken.None);
        var ct = CancellationToken.None;

        // With the service's Redis, the command hands the change to the boards itself.
        if (options.RedisTimeout < RedisPatience)
        {
            options.RedisTimeout = RedisPatience;
        }

        using var link = options.Redis is null ? null : new RedisLink(options, NullLogger<RedisLink>.Instance);
        using var index = link is null ? null : new RankIndex(link, store, options, NullLogger<RankIndex>.Instance);
        if (link is not null)
        {
            await link.StartAsync();
        }

        async Task<int> CaughtUpAsync(int done, string whom)
        {
            if (index is null || await index.CaughtUpAsync(RedisPatience))
            {
                return done;
            }

            error.WriteLine(
                $"The change is in the database, but Redis at {link!.Described} did not answer to take it: boards answered from Redis " +
                $"show {whom} as before until a service instance with Redis hands it on, which it does by itself once Redis answers.");
            return 3;
        }

        async Task<int> ChangeAsync(Func<Task<bool>> change, string told) =>
            await CaughtUpAsync(Done(await (index is null ? change() : index.ChangingAccountAsync(change)), told, id, output, error), $"player {id}");

        // A decision reaches the boards as a replay's verdict does: the verified mark at once, then the score's offer.
        async Task<int> ReviewAsync(Verification outcome, string told)
        {
            var reviewed = false;
            async Task Review() => reviewed = await store.ReviewAsync(id, outcome, ct);
            await (index is null ? Review() : index.ChangingHoldersAsync(Review));
            if (!reviewed)
            {
                error.WriteLine($"No score held for review has the id {id}.");
                return 1;
            }

            if (index is not null && outcome == Verification.Verified && await store.FindVerifiedScoreAsync(id, ct) is { } place)
            {
                await index.SettledAsync(id, outcome);
                await index.RecordedAsync(id, new ScoreSubmission(place.AccountId, place.Mode, place.Value, place.At, outcome));
            }

            output.WriteLine(told);
            return await CaughtUpAsync(0, $"score {id}");
        }

        switch (verb)
        {
            case "find":
                var found = await store.FindPlayersAsync(args[1], MaxFound, ct);
                foreach (var player in found)
                {
                    output.WriteLine(string.Create(
                        CultureInfo.InvariantCulture,
                        $"{player.Id}\t{player.Name}\tsince {player.CreatedAt:yyyy-MM-dd}\t{player.Scores} scores, best {player.Best?.ToString(CultureInfo.InvariantCulture) ?? "none"}{(player.Hidden ? "\thidden" : "")}"));
                }

                output.WriteLine(found.Count == MaxFound ? $"(the first {MaxFound}; narrow the search)" : $"{found.Count} found.");
                return 0;
            case "rename":
                if (!DisplayName.TryNormalize(args[2], out var name))
                {
                    error.WriteLine(DisplayName.Rule);
                    return 2;
                }

                try
                {
                    await store.SetNameAsync(id, name, ct);
                }
                catch (AccountGoneException)
                {
                    return Done(false, "", id, output, error);
                }

                return Done(true, $"Player {id} is now named '{name}'.", id, output, error);
            case "hide":
                return await ChangeAsync(() => store.SetHiddenAsync(id, true, ct), $"Player {id} is hidden from the boards.");
            case "restore":
                return await ChangeAsync(() => store.SetHiddenAsync(id, false, ct), $"Player {id} is back on the boards.");
            case "delete":
                return await ChangeAsync(() => store.DeleteAccountAsync(id, ct), $"Player {id} and everything the account owned are deleted.");
            case "review":
                var held = await store.ListHeldAsync(MaxFound, null, ct);
                foreach (var run in held)
                {
                    output.WriteLine(string.Create(
                        CultureInfo.InvariantCulture,
                        $"score {run.ScoreId}\t{run.Value} in {run.Mode}\tplayer {run.AccountId}\t{run.Name}\tat {run.At:yyyy-MM-dd HH:mm}"));

                    // Why it is held, played again here: the windows its rounds hit and a person's chance of as many.
                    output.WriteLine(HumanTiming.Judge(run.Record, ReplayLimits.Default, run.Owner).Detail);
                    output.WriteLine();
                    output.WriteLine(run.Record);
                    output.WriteLine();
                    output.WriteLine(run.Owner.Length == 0 ? "-" : Convert.ToHexStringLower(run.Owner));
                    output.WriteLine();
                    output.WriteLine(run.Value.ToString(CultureInfo.InvariantCulture));
                    output.WriteLine();
                }

                output.WriteLine(held.Count == MaxFound ? $"(the first {MaxFound}; approve or reject them to see more)" : $"{held.Count} held for review.");
                return 0;
            case "approve":
                return await ReviewAsync(Verification.Verified, $"Score {id} is approved: it ranks as a verified score.");
            case "reject":
                return await ReviewAsync(Verification.Rejected, $"Score {id} is rejected: it ranks nowhere, and its run record is forgotten.");
            default:
                if (await store.ExportAccountAsync(id, ct) is not { } data)
                {
                    return Done(false, "", id, output, error);
                }

                output.WriteLine(Export(data));
                return 0;
        }
    }

    /// <summary>
    /// The told text is written only on success, so callers that know the player is missing may
    /// pass an empty one.
    /// </summary>
    private static int Done(bool done, string told, long id, TextWriter output, TextWriter error)
    {
        if (!done)
        {
            error.WriteLine($"No player has the id {id}.");
            return 1;
        }

        output.WriteLine(told);
        return 0;
    }

    /// <summary>
    /// The player's data as one JSON object; identities appear as the hashes kept, never as ids, which the
    /// service never had in the clear. A run's owner key is the hash of the token that sent it, which signs
    /// nobody in (the service takes tokens only) and which a watcher of the run is handed anyway.
    /// </summary>
    private static string Export(PlayerData data)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("id", data.Player.Id);
            json.WriteString("name", data.Player.Name);
            json.WriteString("createdAt", data.Player.CreatedAt);
            json.WriteBoolean("hidden", data.Player.Hidden);
            json.WriteString("pushId", data.PushId);
            json.WriteString("progress", data.Progress);
            json.WriteStartArray("identities");
            foreach (var (platform, idHash) in data.Identities)
            {
                json.WriteStartObject();
                json.WriteString("platform", platform);
                json.WriteString("idSha256", Convert.ToHexStringLower(idHash));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("refusedIdentities");
            foreach (var (platform, idHash, at) in data.Conflicts)
            {
                json.WriteStartObject();
                json.WriteString("platform", platform);
                json.WriteString("idSha256", Convert.ToHexStringLower(idHash));
                json.WriteString("at", at);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("tokensMadeAt");
            foreach (var made in data.Tokens)
            {
                json.WriteStringValue(made);
            }

            json.WriteEndArray();
            json.WriteStartArray("scores");
            foreach (var score in data.Scores)
            {
                json.WriteStartObject();
                json.WriteNumber("id", score.Id);
                json.WriteString("mode", score.Mode);
                json.WriteNumber("value", score.Value);
                json.WriteString("at", score.At);
                json.WriteString("verification", score.Verification.ToString().ToLowerInvariant());
                if (score.RunRecord is { } record)
                {
                    json.WriteString("runRecord", record);
                }

                if (score.RunOwner is { } owner)
                {
                    json.WriteString("runOwnerKey", Convert.ToHexStringLower(owner));
                }

                if (score.Submission is { } submission)
                {
                    json.WriteString("submissionKey", submission);
                }

                if (score.Day is { } day)
                {
                    json.WriteString("day", day);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("boardEntries");
            foreach (var entry in data.BoardEntries)
            {
                json.WriteStartObject();
                json.WriteString("board", entry.Ranked == RankedScores.Verified ? "verified" : "all");
                json.WriteString("mode", entry.Mode);
                json.WriteString("period", entry.Period);
                json.WriteNumber("value", entry.Value);
                json.WriteNumber("scoreId", entry.ScoreId);
                json.WriteEndObject();
            }

            json.WriteEndArray();

            // The digests of the run records the account sent first, which refuse another account's copies.
            json.WriteStartArray("runRecordSha256");
            foreach (var hash in data.RecordHashes)
            {
                json.WriteStringValue(Convert.ToHexStringLower(hash));
            }

            json.WriteEndArray();
            if (data.Pending is { } pending)
            {
                json.WriteStartObject("pendingRun");
                json.WriteNumber("scoreId", pending.ScoreId);
                json.WriteString("record", pending.Record);

                // Records kept before their owner keys were have none.
                if (pending.Owner.Length > 0)
                {
                    json.WriteString("ownerKey", Convert.ToHexStringLower(pending.Owner));
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
