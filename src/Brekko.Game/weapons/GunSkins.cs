using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;

namespace Brekko.Game.weapons;

/// <summary>
/// The skins of a gun template, in the catalogue record's order (a skin's position is the index sent with a
/// weapon switch). The selected skin of the gun is kept in the second store under the gun id + "skin".
/// </summary>
public sealed class GunSkins : Component
{
    public const byte NoSkin = 255;

    public List<GunSkin> skins = new();

    private BaseWeaponScript? _myGun;

    public BaseWeaponScript? myGun => _myGun ??= GetComponent<BaseWeaponScript>();

    private string SelectionKey => (myGun?.gunId ?? "") + "skin";

    /// <summary>Shows that skin's parts and texture; an id no skin has leaves every skin part hidden.</summary>
    public void ApplySkin(string skinId)
    {
        foreach (var skin in skins)
            foreach (var part in skin.GunGOs)
                if (part) part!.SetActive(false);
        var chosen = skins.Find(s => s.id == skinId);
        if (chosen == null) return;
        foreach (var part in chosen.GunGOs)
            if (part) part!.SetActive(true);
        var texture = chosen.texture.Get();
        foreach (var r in chosen.renderers)
            if (r) r!.OwnMaterial.texture = texture;
    }

    public void ApplySkin(int skinIndex)
    {
        if (skinIndex < 0 || skinIndex >= skins.Count) return;
        ApplySkin(skins[skinIndex].id);
    }

    /// <summary>The selected skin, else the first, else none.</summary>
    public GunSkin? GetCurrentSkin()
    {
        var selected = Preferences.Second.GetString(SelectionKey, "");
        return skins.Find(s => s.id == selected) ?? (skins.Count > 0 ? skins[0] : null);
    }

    public byte GetCurrentSkinIndex()
    {
        var current = GetCurrentSkin();
        if (current == null) return NoSkin;
        var index = skins.FindIndex(s => s.id == current.id);
        return index is >= 0 and < NoSkin ? (byte)index : NoSkin;
    }

    public void ApplyLastSavedSkin()
    {
        if (GetCurrentSkin() is { } skin) ApplySkin(skin.id);
    }

    public void SaveSkinAsSelected(string skinId) => Preferences.Second.SetString(SelectionKey, skinId ?? "");

    /// <summary>Selects the skin and marks it bought; charges nothing (the caller has paid).</summary>
    public void BuySkin(string skinId)
    {
        SaveSkinAsSelected(skinId);
        var skin = skins.Find(s => s.id == skinId);
        if (skin != null) skin.IsBought = true;
    }
}
