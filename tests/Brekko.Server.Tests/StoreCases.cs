namespace Brekko.Server.Tests;

/// <summary>The stores every service test runs against: SQLite always, PostgreSQL where it can be started here.</summary>
public static class StoreCases
{
    public static IEnumerable<object[]> All()
    {
        yield return ["sqlite"];
        if (PostgresCluster.Available) yield return ["postgres"];
    }

    /// <summary>A server over the named store, with a fresh database.</summary>
    public static ServerProcess Start(string store, string folder) =>
        new(folder, store == "postgres" ? PostgresCluster.Shared.NewDatabase() : null);
}
