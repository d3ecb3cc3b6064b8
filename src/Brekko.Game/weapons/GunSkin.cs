using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Game.frontend;

namespace Brekko.Game.weapons;

/// <summary>
/// One look of a gun: parts shown only while it is on, renderers that take its texture, and its price.
/// The bought flag is kept in the second store under <see cref="FullId"/>, so two skins of one id share it.
/// </summary>
[Serializable]
public class GunSkin
{
    public string id = "";
    /// <summary>Parts of the gun shown only while this skin is on.</summary>
    public List<SceneObject?> GunGOs = new();
    /// <summary>Renderers whose own material takes <see cref="texture"/> while this skin is on.</summary>
    public List<MeshRenderer?> renderers = new();
    /// <summary>How the skin's texture is drawn.</summary>
    public GunSkinTexture texture = new();
    /// <summary>Coins; 0 or less is owned from the start.</summary>
    public int price;
    /// <summary>Resource path of the button picture in the shop.</summary>
    public string icon = "";

    public string FullId => id + "skin";

    public bool IsBought
    {
        get => price <= 0 || Preferences.Second.GetInt(FullId, 0) > 0;
        set => Preferences.Second.SetInt(FullId, value ? 1 : -1);
    }

    /// <summary>Pays the price and sets the bought flag as one step (see <see cref="LocalStore.Purchase"/>).</summary>
    public bool Buy() => IsBought || LocalStore.Purchase(price, FullId);
}
