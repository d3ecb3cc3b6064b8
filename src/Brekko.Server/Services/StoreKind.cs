namespace Brekko.Server.Services;

/// <summary>The database behind the services.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}
