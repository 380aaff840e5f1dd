using Npgsql;

namespace VorpoBalloon.Server.Storage;

/// <summary>
/// Reads a database setting of the form postgres://USER[:PASSWORD]@HOST[:PORT]/DB (or postgresql://).
/// A password may also come from PGPASSWORD or a ~/.pgpass file, which keeps it off the command line.
/// </summary>
internal static class PostgresAddress
{
    public static bool IsPostgres(string database) =>
        database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The connection settings; throws <see cref="ArgumentException"/> when the address is not of that form.</summary>
    public static NpgsqlConnectionStringBuilder Parse(string database)
    {
        if (!Uri.TryCreate(database, UriKind.Absolute, out var uri)
            || uri.Host.Length == 0
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0
            || uri.AbsolutePath.Trim('/').Length == 0
            || uri.AbsolutePath.Trim('/').Contains('/'))
        {
            throw new ArgumentException($"The database address must read postgres://USER@HOST:PORT/DB, not '{Describe(database)}'.");
        }

        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.DnsSafeHost,
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/')),
            ApplicationName = "vorpo-balloon",

            // A commit is acknowledged only once it is on disk, whatever the server's default.
            Options = "-c synchronous_commit=on",
        };

        var userInfo = uri.UserInfo.Split(':', 2);
        if (userInfo[0].Length > 0)
        {
            builder.Username = Uri.UnescapeDataString(userInfo[0]);
        }

        if (userInfo.Length == 2)
        {
            builder.Password = Uri.UnescapeDataString(userInfo[1]);
        }

        return builder;
    }

    /// <summary>The setting as it may be shown or logged: a PostgreSQL address without its password, a file as its full path.</summary>
    public static string Describe(string database)
    {
        if (!IsPostgres(database))
        {
            return Path.GetFullPath(database);
        }

        var at = database.LastIndexOf('@');
        var scheme = database.IndexOf("://", StringComparison.Ordinal) + 3;
        if (at < scheme)
        {
            return database;
        }

        var colon = database.IndexOf(':', scheme);
        return colon >= 0 && colon < at ? database[..colon] + ":***" + database[at..] : database;
    }
}
