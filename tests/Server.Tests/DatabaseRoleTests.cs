using System.Net;
using System.Text.RegularExpressions;
using Npgsql;

namespace VorpoBalloon.Server.Tests;

/// <summary>
/// The README's statements that make the service's PostgreSQL role and database, run as they stand (the
/// names made unique): the service migrates and serves as a role that owns its database and nothing more,
/// and no other role gets in.
/// </summary>
public sealed partial class DatabaseRoleTests
{
    [SkippableFact]
    public async Task TheServiceRunsAsARoleThatOnlyOwnsItsDatabase()
    {
        var cluster = await PostgresCluster.GetAsync();
        var name = "owner_" + Guid.NewGuid().ToString("N")[..12];
        var statements = RecipeStatements().Select(sql => RoleName().Replace(sql, name)).ToList();
        Assert.Equal(3, statements.Count);
        var admin = $"postgres://vorpo@127.0.0.1:{cluster.Port}/postgres";
        foreach (var sql in statements)
        {
            await cluster.ExecuteAsync(admin, sql);
        }

        var stranger = name + "_other";
        try
        {
            await using (var check = new NpgsqlConnection($"Host=127.0.0.1;Port={cluster.Port};Username=vorpo;Database=postgres;Pooling=false"))
            {
                await check.OpenAsync();
                await using var rights = new NpgsqlCommand(
                    "SELECT rolsuper OR rolcreatedb OR rolcreaterole OR rolreplication OR rolbypassrls FROM pg_roles WHERE rolname = $1", check)
                {
                    Parameters = { new() { Value = name } },
                };
                Assert.Equal(false, await rights.ExecuteScalarAsync());
            }

            await cluster.ExecuteAsync(admin, $"CREATE ROLE {stranger} LOGIN;");
            await using (var server = await BackendServer.StartAsync(new BackendOptions { DatabasePath = $"postgres://{name}@127.0.0.1:{cluster.Port}/{name}" }))
            {
                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                using var signup = await http.PostAsync("/api/v1/anonymous", new FormUrlEncodedContent([new("time", "1")]));
                await Replies.SuccessAsync(signup);
                using var ready = await http.GetAsync("/ready");
                Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            }

            await using var intruder = new NpgsqlConnection($"Host=127.0.0.1;Port={cluster.Port};Username={stranger};Database={name};Pooling=false");
            var refused = await Assert.ThrowsAsync<PostgresException>(() => intruder.OpenAsync());
            Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, refused.SqlState);
        }
        finally
        {
            await cluster.ExecuteAsync(admin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE);");
            await cluster.ExecuteAsync(admin, $"DROP ROLE IF EXISTS {name}; DROP ROLE IF EXISTS {stranger};");
        }
    }

    /// <summary>
    /// The SQL of the psql -c arguments in the README's code block that runs psql as the administrator,
    /// psql's own commands (\password) left out.
    /// </summary>
    private static IEnumerable<string> RecipeStatements()
    {
        var block = File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "README.md")).Split("```")
            .Single(part => part.Contains("sudo -u postgres psql", StringComparison.Ordinal));
        return PsqlArgument().Matches(block).Select(match => match.Groups[1].Value).Where(sql => !sql.StartsWith('\\'));
    }

    [GeneratedRegex(@"-c '([^']*)'")]
    private static partial Regex PsqlArgument();

    [GeneratedRegex(@"\bvorpo\b")]
    private static partial Regex RoleName();
}
