namespace Brekko.Game.match;

/// <summary>One app of the configuration document; the entry with this game's identifier configures the game.</summary>
public sealed class JsonAppConfig
{
    public string? Name;
    public string? Icon;
    public string? UrlAndroid;
    public string? UrlIOS;
    public string? Id;
    public int v_and;
    public int v_ios;
    public int AdsPeriod;
    public float UadsAdmob_K;
}
