using Brekko.Engine;

namespace Brekko.Game.character;

/// <summary>A holder of third-person settings entries a scene may keep beside the rig.</summary>
public sealed class TPSCamSettingsList : Behaviour
{
    public TPSCamSettings[] camSettingsList = [];
}
