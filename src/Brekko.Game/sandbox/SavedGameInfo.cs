using Brekko.Game.match;

namespace Brekko.Game.sandbox;

/// <summary>A saved sandbox map as read back from storage, its objects in saved order.</summary>
[Serializable]
public sealed class SavedGameInfo
{
    public string gameTitle = "";
    public GameMode gameType;
    /// <summary>The map scene's name.</summary>
    public string sceneName = "";
    public SavedInvItem[] items = [];
}
