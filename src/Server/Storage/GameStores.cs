namespace VorpoBalloon.Server.Storage;

/// <summary>Opens the store a database setting names: a PostgreSQL address, or else a SQLite file.</summary>
internal static class GameStores
{
    public static async Task<IGameStore> OpenAsync(string database, CancellationToken ct) =>
        PostgresAddress.IsPostgres(database)
            ? await PostgresGameStore.OpenAsync(PostgresAddress.Parse(database), ct)
            : new SqliteGameStore(database);
}
