namespace VorpoBalloon.Server.Storage;

/// <summary>Opens the store a database setting names: a PostgreSQL address, or else a SQLite file.</summary>
internal static class GameStores
{
    /// <param name="password">A PostgreSQL password kept apart from the address; it wins over one in the address.</param>
    public static async Task<IGameStore> OpenAsync(string database, string? password, CancellationToken ct)
    {
        if (!PostgresAddress.IsPostgres(database))
        {
            return new SqliteGameStore(database);
        }

        var settings = PostgresAddress.Parse(database);
        if (password is not null)
        {
            settings.Password = password;
        }

        return await PostgresGameStore.OpenAsync(settings, ct);
    }
}
