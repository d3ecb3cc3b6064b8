namespace Brekko.Net.Protocol;

/// <summary>Reserved room-property keys under which the built-in room options appear in change notices. User keys may not start with '#'.</summary>
public static class RoomOptionKeys
{
    public const string MaxPlayers = "#max";
    public const string Open = "#open";
    public const string Visible = "#visible";

    public static bool IsReserved(string key) => key.Length > 0 && key[0] == '#';
}
