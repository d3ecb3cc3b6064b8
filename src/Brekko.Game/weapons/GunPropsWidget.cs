using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.weapons;

/// <summary>
/// The shop's gun panel: the figures and preview model of the gun the menu character holds, and in the gun
/// skins tab that gun's skins in the shop's grid, previewed, bought and selected with the shop's own buttons.
/// </summary>
public sealed class GunPropsWidget : Behaviour
{
    public const string PreviewGunsPath = "Prefabs/PreviewGuns/";

    public UiLabel? gunTitle;
    public UiLabel? currentLevel;
    public UiLabel? damage;
    public UiLabel? firerate;
    public UiLabel? accurancy;
    public UiLabel? upgPrice;
    public UiButton? upgButton;
    public UiLabel? buttonText;
    public Transform? PreviewGunsContainer;
    [NonSerialized] public List<SceneObject> previewGuns = new();
    [NonSerialized] public BaseWeaponScript? currentGun;
    public SceneObject? skinPrefab;
    public Transform? skinsContainer;
    public SceneObject? buySkinBtn;
    public SceneObject? applySkinBtn;
    [NonSerialized] public GunSkin? currentSkin;

    private static ShopController? Shop => ShopController.instance is { } s && s ? s : null;

    protected override void OnStart()
    {
        if (upgButton) upgButton!.interactable = false;
        // The panel first starts when the shop opens, after the shop has already shown it a gun.
        if (currentGun == null) Show(false);
    }

    public void SetGun(BaseWeaponScript gun)
    {
        if (!gun) return;
        currentGun = gun;
        Show(true);
        if (currentLevel) currentLevel!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", gun.gunInfo.currentLevel + 1, gun.gunInfo.maxUpgradeLevel);
        if (damage) damage!.text = gun.gunInfo.damagePerSec.ToString(CultureInfo.InvariantCulture);
        if (accurancy) accurancy!.text = gun.gunInfo.accurancy.ToString(CultureInfo.InvariantCulture);
        if (gunTitle) gunTitle!.text = DisplayNames.Item(gun.gunInfo.gunTitle);
        ShowPreviewGun(gun, gun.GetCurrentSkinId());
        var skins = gun.GetComponent<GunSkins>();
        if (Shop?.gunSkinsBtn is { } btn && btn) btn.SetActive(skins != null);
        skins?.ApplyLastSavedSkin();
    }

    public void Show(bool show)
    {
        SceneObject.SetActive(show);
        if (PreviewGunsContainer != null) PreviewGunsContainer.SceneObject.SetActive(show);
        // The skins button belongs to the panel: a tab without the panel has no gun to dress.
        if (!show && Shop?.gunSkinsBtn is { } btn && btn && Shop.productMode != ProductMode.GunSkins) btn.SetActive(false);
    }

    public void ShowPreviewGun(BaseWeaponScript gun, string gunSkinId)
    {
        foreach (var p in previewGuns)
            if (p) p.SetActive(false);
        var model = previewGuns.Find(p => p && p.Name == gun.gunId);
        if (model == null && PreviewGunsContainer != null && Resources.Load(PreviewGunsPath + gun.gunId) is { } template)
        {
            model = SceneObject.Instantiate(template, parent: PreviewGunsContainer);
            model.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            model.Name = gun.gunId;
            previewGuns.Add(model);
        }
        if (model == null) return;
        model.SetActive(true);
        if (string.IsNullOrEmpty(gunSkinId)) return;
        foreach (var child in model.Transform.Children)
            child.SceneObject.SetActive(child.SceneObject.Name == gun.gunId + gunSkinId);
    }

    /// <summary>Fills the shop's grid with one button per skin of the gun.</summary>
    public void ShowSkins(BaseWeaponScript gun)
    {
        var skins = gun ? gun.GetComponent<GunSkins>() : null;
        var shop = Shop;
        if (skins == null || skins.skins.Count == 0 || shop == null) return;
        if (shop.gunSkinsBtn) shop.gunSkinsBtn!.SetActive(true);
        shop.CleanShopItemBtns();
        var i = 0;
        foreach (var skin in skins.skins)
        {
            var button = shop.TakeButton(skinsContainer, i++);
            if (button == null) break;
            // The skin's own texture is its picture in the grid.
            if (skin.icon.Length > 0) SpriteTable.Register(skin.icon, skin.texture.Get());
            button.SetIcon(skin.icon, SkinName(skin));
            var chosen = skin;
            button.SetClick(() => OnSkinClick(gun, skins, chosen));
        }
    }

    private static string SkinName(GunSkin skin)
    {
        var record = InvItemsPrefabDatabase.instance?.PlayerGuns.SelectMany(g => g.skins).FirstOrDefault(s => s.id == skin.id);
        return record?.name is { } name ? DisplayNames.Item(name) : skin.id;
    }

    private void OnSkinClick(BaseWeaponScript gun, GunSkins skins, GunSkin skin)
    {
        skins.ApplySkin(skin.id);
        currentSkin = skin;
        var shop = Shop;
        var bought = skin.IsBought;
        if (shop != null)
        {
            if (shop.BuyButton) shop.BuyButton!.SetActive(!bought);
            if (shop.ApplyButton) shop.ApplyButton!.SetActive(bought);
            if (!bought && shop.PriceLabel) shop.PriceLabel!.text = skin.price.ToString(CultureInfo.InvariantCulture);
        }
        ShowPreviewGun(gun, skin.id);
    }

    /// <summary>Buys the skin last clicked when the coins suffice: paid, marked and selected in one step.</summary>
    public void OnBuyBtn()
    {
        if (currentSkin == null || !currentGun) return;
        var skins = currentGun!.GetComponent<GunSkins>();
        if (skins == null || !currentSkin.Buy()) return;
        skins.SaveSkinAsSelected(currentSkin.id);
        var shop = Shop;
        if (shop?.BuyButton is { } buy && buy) buy.SetActive(false);
        if (shop?.ApplyButton is { } apply && apply) apply.SetActive(true);
    }

    public void OnApplyBtn()
    {
        if (currentSkin == null || !currentGun || !currentSkin.IsBought) return;
        currentGun!.GetComponent<GunSkins>()?.SaveSkinAsSelected(currentSkin.id);
    }

    public void OnUpgradeBtnClick() { }
}
