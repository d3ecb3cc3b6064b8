using Brekko.Engine;

namespace Brekko.Game.Tests.Scenes;

/// <summary>Marks an object re-created from a saved sandbox map, so a test can count them.</summary>
public sealed class SavedCrate : Behaviour
{
    public const string Template = "T_SavedCrate";
}
