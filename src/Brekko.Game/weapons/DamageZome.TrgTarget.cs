using Brekko.Game.character;

namespace Brekko.Game.weapons;

public sealed partial class DamageZome
{
    /// <summary>One of the local player's hit boxes in the zone and when it was last hurt (seconds since the scene loaded).</summary>
    public sealed class TrgTarget
    {
        public float lastDmgTime;
        public DamageReciver2? damageReciver;
    }
}
