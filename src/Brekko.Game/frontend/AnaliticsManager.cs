/*
 * Sends each event through Analytics.CustomEvent under a fixed name, with its values as key and
 * value pairs; the methods keep no state and return nothing to the caller.
 */
using Brekko.Platform;

namespace Brekko.Game.frontend;

/// <summary>The three analytics events of the game, handed to the analytics service without awaiting anything.</summary>
public static class AnaliticsManager
{
    public static void LogCurrencyCount(int Currency) =>
        Analytics.CustomEvent("Currency", [new("Currency", Currency)]);

    public static void LogBuyGood(string goodId) =>
        Analytics.CustomEvent("BuyGood", [new("goodId", goodId ?? "")]);

    /// <summary>
    /// Null ids go out as empty strings, so the event carries its six keys each time.
    /// </summary>
    public static void LogGameStartConfigs(string weaponId, string skin, string hat, string shoes, string eyes, string smile) =>
        Analytics.CustomEvent("GameStartConfigs",
        [
            new("weaponId", weaponId ?? ""), new("skin", skin ?? ""), new("hat", hat ?? ""),
            new("shoes", shoes ?? ""), new("eyes", eyes ?? ""), new("smile", smile ?? ""),
        ]);
}
