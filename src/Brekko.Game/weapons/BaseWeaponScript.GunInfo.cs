using System.Numerics;

namespace Brekko.Game.weapons;

// The weapon itself is built with the weapons; the catalogue only needs the gun's description.
public partial class BaseWeaponScript
{
    /// <summary>A gun's shop and statistics record, kept with its catalogue entry.</summary>
    [Serializable]
    public class GunInfo
    {
        /// <summary>0 marks a free gun, which is never dropped or chosen as loot.</summary>
        public int price;
        /// <summary>The gun may come out of a loot box or a bonus spawn.</summary>
        public bool lootBoxDropable;
        public bool isVisible = true;
        public int openingLevel;
        public float scaleForShop;
        public short order;
        /// <summary>Resource path of the icon in the weapon picker.</summary>
        public string gunIcon = "";
        /// <summary>Statistics per upgrade level; only the first is used.</summary>
        public GunParams[] gunParams = [];
        /// <summary>Spread in degrees: x the full width of the pitch offset, y of the yaw offset; z unused.</summary>
        public Vector3 errorDelta;
        public string gunTitle = "";

        public bool isFreeItem => price == 0;

        public float damage => gunParams.Length > 0 ? gunParams[0].damage : 55f;

        public float damagePerSec => gunParams.Length > 0 ? gunParams[0].damagePerSecond : 0f;

        public float accurancy => gunParams.Length > 0 ? gunParams[0].accurancy : 0f;

        /// <summary>Guns are never upgraded.</summary>
        public int currentLevel => 0;

        public int maxUpgradeLevel => gunParams.Length;

        /// <summary>One upgrade level of a gun's statistics.</summary>
        [Serializable]
        public class GunParams
        {
            public float damage;
            public float damagePerSecond;
            public float firerate;
            public float accurancy;
            public int upgradePrice;
            public int v;

            public GunParams() { }

            public GunParams(int v) => this.v = v;
        }
    }
}
