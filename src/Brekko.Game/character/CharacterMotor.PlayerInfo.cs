namespace Brekko.Game.character;

public sealed partial class CharacterMotor
{
    /// <summary>A player's identity and vitals; score boards, name plates, chat, kick voting and final tables read it.</summary>
    [Serializable]
    public sealed class PlayerInfo
    {
        /// <summary>Kept for the record layout; nothing writes it.</summary>
        public string id = "";
        /// <summary>"Player" until the character starts, then the owner's nickname.</summary>
        public string name = "Player";
        /// <summary>Current hit points; 0 is dead.</summary>
        public short hitPoints;
        /// <summary>Taken before hit points.</summary>
        public short armor;
        /// <summary>Resource path of the portrait icon the team-fight table shows.</summary>
        public string playerIcon = "";
        /// <summary>Hit points of a full heal.</summary>
        public byte max_hp = 100;
        public byte max_armor = 100;
        public int deathCount;
        public int killAssistsCount;
        public int score;
    }
}
