/*
 * Runs the menu's shop around two pieces of state: productMode, the open tab, and
 * lastSelectedShopItem, the item last touched. Changing the tab rebuilds the pooled button grid; a
 * button's click previews its item and decides whether Buy or Apply is offered; buying or applying
 * then writes the item's id to storage under the tab's own setting. Previews touch only the menu
 * character or the turntable model, so redressing from storage undoes them. The character must
 * exist before it can be dressed, so CreateMenuPlayer or OnShow comes first, and OnLeaveShop ends
 * a visit by restoring the stored look and saving after a purchase.
 */
using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.weapons;

namespace Brekko.Game.frontend;

/// <summary>
/// The shop of the menu scene and the menu character: tabs of the catalogue, a grid of item buttons, a
/// preview of the touched item on the character (or a model on the turntable), buying with coins and
/// applying a bought item as the stored selection. Previews never change the stored selection.
/// </summary>
public sealed class ShopController : Behaviour
{
    public static ShopController? instance;

    public ProductMode productMode;
    /// <summary>
    /// The item that buying and applying act on; set by a click on a grid button, or by opening a
    /// turntable tab that has items.
    /// </summary>
    [NonSerialized] public BasePreviewPrefabItem? lastSelectedShopItem;
    /// <summary>
    /// The open tab's items in sorted order. It also holds those that get no button because they
    /// are not unlocked and visible.
    /// </summary>
    [NonSerialized] public List<BasePreviewPrefabItem> tempList = new();
    [NonSerialized] public List<ShopItemButton> shopItemButtons = new();
    /// <summary>
    /// Set on the buying paths and read by OnLeaveShop, so several purchases in one visit lead to
    /// one save on leaving.
    /// </summary>
    [NonSerialized] public bool hasSessionBought;
    [NonSerialized] public PlayerShopPreview? playerShopPreview;
    /// <summary>
    /// The one model on the turntable. Vehicles, pets and horses share this field, so a new model
    /// of any of these kinds replaces the last.
    /// </summary>
    [NonSerialized] public SceneObject? shopCarHolder;
    public SceneObject? guardHolder;

    public Transform? scrollViewContent;
    public SceneObject? ShopItemButtonPrefab;
    public SceneObject? BuyButton;
    public SceneObject? ApplyButton;
    public UiLabel? BalanceLabel;
    public UiLabel? PriceLabel;
    public UiLabel? ApplyBtnLabel;
    public SceneObject? NotEnoughMoneyPanel;
    public Transform? menuPlayerPivot;
    public Transform? shopCarPivot;
    public Transform? shopPetPivot;
    public Transform? shopBogyguardPivot;
    public Transform? mainCamPosForGeneralMode;
    public Transform? mainCamPosForVehicleMode;
    public Transform? mainCamPosForGuardMode;
    public SceneObject? carsCamera;
    public GunPropsWidget? gunPropsWidget;
    public SceneObject? gunSkinsBtn;
    public SceneObject? buyBtn;
    /// <summary>The camera the tabs move; the screen manager's menu camera when the scene names none.</summary>
    public Transform? mainCamera;

    /// <summary>
    /// A destroyed database tests false although its reference is not null. Turning it into a real
    /// null lets callers rely on == null and ?. alone.
    /// </summary>
    private static InvItemsPrefabDatabase? Db => InvItemsPrefabDatabase.instance is { } db && db ? db : null;

    private PlayerClothingManager? Clothes => playerShopPreview ? playerShopPreview!.playerClothingManager : null;

    private PlayerWeaponManager? Weapons => playerShopPreview ? playerShopPreview!.playerWeaponManager : null;

    private Transform? MainCamera => mainCamera ?? (ScreenManager.instance ? ScreenManager.instance!.mainCamera : null);

    private static bool IsWeaponTab(ProductMode m) => m is ProductMode.WeaponsCat1 or ProductMode.WeaponsCat2;

    private static bool IsTurntableTab(ProductMode m) =>
        m is ProductMode.Vehicles or ProductMode.Pets or ProductMode.OtherVehicles or ProductMode.Horses;

    /// <summary>
    /// Both events are static and outlive the scene, so each subscription here needs its
    /// counterpart in OnDestroyed; otherwise a destroyed controller would stay referenced and still
    /// be called.
    /// </summary>
    protected override void OnCreate()
    {
        instance = this;
        LocalStore.CurrencyBalanceChanged += OnCurrencyBalanceChanged;
        GameProgressSaveManager.UpdatedProgressFromCloud += OnUpdateProgressFromCloud;
    }

    protected override void OnDestroyed()
    {
        LocalStore.CurrencyBalanceChanged -= OnCurrencyBalanceChanged;
        GameProgressSaveManager.UpdatedProgressFromCloud -= OnUpdateProgressFromCloud;
        // A newer controller may already have taken the place in its OnCreate, and it must not be
        // cleared by the old one leaving.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- the menu character ----

    /// <summary>The template of the character the menu and the shop show.</summary>
    public const string MenuCharacterTemplate = "P_Player";

    /// <summary>Makes the menu character once per scene at the main menu's anchor: no movement, no animation.</summary>
    public void CreateMenuPlayer(Transform? playerPosForThisScreen)
    {
        // A live character is kept, so the main menu and the shop may both call this and share one
        // copy.
        if (playerShopPreview) return;
        var template = Resources.Load(MenuCharacterTemplate);
        if (template == null)
        {
            Log.Warning("CreateMenuPlayer: no character template");
            return;
        }
        // Without an anchor the character stands unparented at the origin; PlaceMenuPlayer can
        // still move it to an anchor later.
        var pos = playerPosForThisScreen?.Position ?? Vector3.Zero;
        var rot = playerPosForThisScreen?.Rotation ?? Quaternion.Identity;
        var player = SceneObject.Instantiate(template, pos, rot);
        if (player.GetComponent<CharacterMotor>() is { } motor) motor.Enabled = false;
        // The template is the match's character; the shop's handle is added to this copy only.
        playerShopPreview = player.GetComponent<PlayerShopPreview>() ?? player.AddComponent<PlayerShopPreview>();
        if (playerPosForThisScreen != null) player.Transform.SetParent(playerPosForThisScreen, true);
        if (player.GetComponent<CharacterAnimation>() is { } anim)
        {
            anim.Enabled = false;
            anim.SetSpeedK(0f);
        }
        // Comes last because the dressing reaches the clothing and weapon managers through
        // playerShopPreview, which is set above.
        ApplyLastBoughtParams();
    }

    /// <summary>Holds the menu character's pose (the main menu) or lets its animator play again (it breathes in the shop).</summary>
    public void HoldMenuPlayerStill(bool still)
    {
        if (playerShopPreview) playerShopPreview!.HoldStill = still;
    }

    /// <summary>Moves the menu character to an anchor (the main menu's or the shop's).</summary>
    public void PlaceMenuPlayer(Transform? anchor)
    {
        if (!playerShopPreview || anchor == null) return;
        var t = playerShopPreview!.Transform;
        // Parent first, then zero the local values: the character ends exactly on the anchor, and
        // any turn given by dragging is dropped.
        t.SetParent(anchor, false);
        t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Turns the character about this controller's up axis, whatever way the character itself
    /// leans. The axis is taken to world space and then into the character's own space, because
    /// multiplying on the right of LocalRotation turns about a local axis. A drag over a quarter of
    /// the screen arrives as 0.25 * -560 = -140 degrees, about -2.44 radians.
    /// </summary>
    public void RotateMenuPlayer(float delta)
    {
        // Each turn is multiplied onto the last, so a single NaN or infinite delta would spoil the
        // rotation for good.
        if (!playerShopPreview || !float.IsFinite(delta)) return;
        var t = playerShopPreview!.Transform;
        var worldUp = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        var localAxis = Vector3.Transform(worldUp, Quaternion.Inverse(t.Rotation));
        // Normalizing a vector of almost no length would give NaN or an arbitrary axis.
        if (localAxis.LengthSquared() < 1e-6f) return;
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), delta * MathF.PI / 180f);
    }

    /// <summary>Dresses the menu character in the stored gun, cosmetics and attachments (not the skin).</summary>
    public void ApplyLastBoughtParams()
    {
        if (!playerShopPreview) return;
        // The gun does not depend on the catalogue check below, so it is equipped even when no
        // database is loaded.
        Weapons?.EquipSelectedGun();
        var db = Db;
        var clothes = Clothes;
        if (db == null || clothes == null) return;
        // Here and below, an id that the catalogue does not resolve leaves that piece as it is on
        // the character.
        if (db.GetHat(StorageController.SelectedHat) is { } hat) clothes.WearHat(hat);
        if (db.GetSmile(StorageController.SelectedSmile) is { } smile) clothes.WearSmile(smile);
        if (db.GetShoes(StorageController.SelectedShoes) is { } shoes) clothes.WearShoes(shoes);
        if (db.GetTail(StorageController.SelectedTail) is { } tail) clothes.WearTail(tail);
        if (db.GetEye(StorageController.SelectedEyes) is { } eyes) clothes.WearEyes(eyes);
        WearAttachment(db, StorageController.AttachSide, AttachmentPosType.Side);
        WearAttachment(db, StorageController.AttachSideTop, AttachmentPosType.SideTop);
        WearAttachment(db, StorageController.AttachBack, AttachmentPosType.Back);
        WearAttachment(db, StorageController.AttachFront, AttachmentPosType.Front);
    }

    /// <summary>
    /// Kept apart from ApplyLastBoughtParams because that method also runs right after a skin
    /// preview, where putting the stored skin back would undo the preview.
    /// </summary>
    private void WearStoredSkin()
    {
        if (Db?.GetSkin(StorageController.SelectedSkin) is { } skin) Clothes?.WearSkin(skin);
    }

    /// <summary>
    /// Needs a clothing manager, which the caller has checked; that is why Clothes is used without
    /// a test. The lookup takes both id and slot, and finding nothing leaves the slot alone.
    /// </summary>
    private void WearAttachment(InvItemsPrefabDatabase db, string id, AttachmentPosType slot)
    {
        if (db.GetAttachment(id, slot) is { } item) Clothes!.WearAttachment(item);
    }

    // ---- a visit ----

    public void OnShow()
    {
        // The character has to exist before the grid is filled, since its clothing manager narrows
        // the item lists, and before the stored look is applied.
        if (!playerShopPreview) CreateMenuPlayer(menuPlayerPivot);
        HoldMenuPlayerStill(false);
        if (ShopItemButtonPrefab != null && ObjectPool.CountIdle(ShopItemButtonPrefab) == 0) ObjectPool.CreatePool(ShopItemButtonPrefab, 1);
        Show(BuyButton, false);
        Show(ApplyButton, false);
        productMode = ProductMode.WeaponsCat1;
        UpdateScrollViewContent();
        ApplyLastBoughtParams();
        PlaceMenuPlayer(menuPlayerPivot);
        // Read after ApplyLastBoughtParams, so the widget describes the gun equipped from storage
        // and not one left over from a preview.
        if (gunPropsWidget && Weapons?.CurrentWeapon is { } gun && gun) gunPropsWidget!.SetGun(gun);
    }

    /// <summary>
    /// Undoes whatever was previewed: turntable and guard models go, and the stored gun, cosmetics
    /// and skin come back. Progress is saved only after a visit with a purchase, and the flag is
    /// then cleared so that the next visit starts fresh.
    /// </summary>
    public void OnLeaveShop()
    {
        DestroyShopCar();
        DestroyShopGuard();
        if (playerShopPreview) playerShopPreview!.SceneObject.SetActive(true);
        if (gunPropsWidget) gunPropsWidget!.Show(false);
        ApplyLastBoughtParams();
        WearStoredSkin();
        if (!hasSessionBought) return;
        if (GameProgressSaveManager.instance) GameProgressSaveManager.instance!.SaveGameProgress();
        hasSessionBought = false;
    }

    public void CleanShopItemBtns()
    {
        foreach (var button in shopItemButtons)
        {
            if (!button) continue;
            // The click handler captures an item. Dropping it before the button returns to the
            // pool keeps an idle button from holding that item or acting on it.
            button.SetClick(null);
            ObjectPool.Recycle(button.SceneObject);
        }
        shopItemButtons.Clear();
    }

    /// <summary>Takes a button from the pool under the grid; null when the scene has no template.</summary>
    public ShopItemButton? TakeButton(Transform? parent, int siblingIndex)
    {
        var obj = ObjectPool.Spawn(ShopItemButtonPrefab, parent ?? scrollViewContent);
        if (obj == null) return null;
        obj.Transform.SiblingIndex = Math.Max(0, siblingIndex);
        obj.Transform.LocalScale = Vector3.One;
        var item = obj.GetComponent<ShopItemButton>();
        // Remembered so that CleanShopItemBtns can return the button to the pool when the grid is
        // next rebuilt.
        if (item != null) shopItemButtons.Add(item);
        return item;
    }

    // ---- the grid ----

    /// <summary>The open tab's items before sorting, narrowed to what the current head can wear.</summary>
    public List<BasePreviewPrefabItem> TabItems(ProductMode mode)
    {
        var db = Db;
        if (db == null) return new();
        var clothes = Clothes;
        // With no character there is nothing to narrow by, so the whole list is offered, as a copy
        // that the caller can change without touching the catalogue's own.
        List<BasePreviewPrefabItem> Narrow(List<BasePreviewPrefabItem> items, Func<PlayerClothingManager, List<BasePreviewPrefabItem>, List<BasePreviewPrefabItem>> f) =>
            clothes != null ? f(clothes, items) : new List<BasePreviewPrefabItem>(items);
        // Players, WeaponsCat2, Bodyguards and GunSkins have no case and give an empty list, which
        // leaves their grid without buttons.
        return mode switch
        {
            ProductMode.WeaponsCat1 => db.PlayerGuns.Cast<BasePreviewPrefabItem>().ToList(),
            ProductMode.Hats => Narrow(db.Hats, (c, l) => c.FilterHats(l)),
            ProductMode.Shoes => Narrow(db.Shoes, (c, l) => c.FilterShoes(l)),
            ProductMode.Eyes => Narrow(db.Eyes, (c, l) => c.FilterEyes(l)),
            ProductMode.Smiles => Narrow(db.Smiles, (c, l) => c.FilterBeaks(l)),
            ProductMode.Tails => Narrow(db.Tails, (c, l) => c.FilterTails(l)),
            ProductMode.Attachments => db.Attachments.Cast<BasePreviewPrefabItem>().ToList(),
            ProductMode.Skins => new List<BasePreviewPrefabItem>(db.Skins),
            ProductMode.Vehicles => db.GetCategoryItems(InventoryCategoryType.Vehicles).Cast<BasePreviewPrefabItem>().ToList(),
            ProductMode.Pets => db.GetCategoryItems(InventoryCategoryType.Pets).Cast<BasePreviewPrefabItem>().ToList(),
            ProductMode.OtherVehicles => db.GetCategoryItems(InventoryCategoryType.OtherVehicles).Cast<BasePreviewPrefabItem>().ToList(),
            ProductMode.Horses => db.GetCategoryItems(InventoryCategoryType.Horses).Cast<BasePreviewPrefabItem>().ToList(),
            _ => new(),
        };
    }

    /// <summary>
    /// Rebuilds the grid for productMode, so set the mode before calling. Old buttons go back to
    /// the pool first and can be reused for the new items.
    /// </summary>
    public void UpdateScrollViewContent()
    {
        CleanShopItemBtns();
        tempList.Clear();
        // A stable sort, so items of one order keep the catalogue's order.
        tempList.AddRange(TabItems(productMode).Where(i => i != null).OrderBy(i => i.order));
        for (var i = 0; i < tempList.Count; i++)
        {
            var item = tempList[i];
            // Skipped items still use up their index: with the second of three hidden, the buttons
            // ask for sibling places 0 and 2, which keeps the sorted order.
            if (!item.UnlockedAndVisible) continue;
            var button = TakeButton(scrollViewContent, i);
            // The remaining items would use the same template, so one failure ends the loop.
            if (button == null) break;
            // item is declared inside the loop, so each handler keeps its own item and not the
            // last one.
            button.SetClick(() => OnShopItemButtonClick(item));
            button.SetData(item);
        }
        // Nothing in the new grid has been touched yet, so neither action is offered until a click
        // decides.
        Show(BuyButton, false);
        Show(ApplyButton, false);
        OnCurrencyBalanceChanged(LocalStore.currencyBalance);
    }

    /// <summary>
    /// Opens a tab by its number as bound to the button: 15 opens Skins, while 16 is not defined
    /// and is ignored. The grid is filled before the turntable step, which picks its first item
    /// from tempList.
    /// </summary>
    public void OnBtnChangeMode(int mode)
    {
        if (!Enum.IsDefined(typeof(ProductMode), mode)) return;
        productMode = (ProductMode)mode;
        UpdateScrollViewContent();
        ApplyLastBoughtParams();
        // A head previewed on the heads tab (a locked one included) gives way to the stored one elsewhere.
        if (productMode != ProductMode.Skins) WearStoredSkin();
        // Moving to another turntable tab also clears the old model here; the click on the first
        // item below then builds the new one.
        if (productMode != ProductMode.Vehicles)
        {
            DestroyShopCar();
            if (playerShopPreview) playerShopPreview!.SceneObject.SetActive(true);
            if (productMode != ProductMode.Bodyguards) DestroyShopGuard();
        }
        else
        {
            DestroyShopGuard();
        }
        UpdateMainCamPosForThisProductType();
        if (IsTurntableTab(productMode))
        {
            // Acts as if the first item had been touched, so the turntable is not left empty and
            // the price and buttons match what it shows.
            if (tempList.Count > 0) OnShopItemButtonClick(tempList[0]);
            Show(carsCamera, true);
        }
        else
        {
            Show(carsCamera, false);
        }
        if (gunPropsWidget)
        {
            if (IsWeaponTab(productMode) && Weapons?.CurrentWeapon is { } gun && gun) gunPropsWidget!.SetGun(gun);
            else gunPropsWidget!.Show(false);
        }
        // Drops the turn given by dragging, so the character faces its anchor's way on each newly
        // opened tab.
        if (playerShopPreview) playerShopPreview!.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Picks an anchor by tab kind: turntable, bodyguards, or the general one. The rotation is set
    /// at once while the position is handed to MoveTo; a missing anchor or camera leaves the view
    /// as it is.
    /// </summary>
    public void UpdateMainCamPosForThisProductType()
    {
        var anchor = IsTurntableTab(productMode) ? mainCamPosForVehicleMode
            : productMode == ProductMode.Bodyguards ? mainCamPosForGuardMode
            : mainCamPosForGeneralMode;
        var cam = MainCamera;
        if (anchor == null || cam == null) return;
        cam.Rotation = anchor.Rotation;
        cam.MoveTo(anchor.Position, 0.4f);
    }

    // ---- an item ----

    public void OnShopItemButtonClick(BasePreviewPrefabItem item)
    {
        if (item == null) return;
        lastSelectedShopItem = item;
        var clothes = Clothes;
        var db = Db;
        // The open tab, not the item's type, decides how the item is previewed, so productMode
        // must still be the tab the item came from.
        switch (productMode)
        {
            case ProductMode.WeaponsCat1 or ProductMode.WeaponsCat2:
                Weapons?.EquipGun(item.id);
                if (gunPropsWidget && Weapons?.CurrentWeapon is { } gun && gun) gunPropsWidget!.SetGun(gun);
                break;
            case ProductMode.Skins:
                if (db?.GetSkin(item.id) is { } skin) clothes?.WearSkin(skin);
                // Puts the stored cosmetics back on after the head has changed. It leaves the skin
                // alone, so the previewed head stays.
                ApplyLastBoughtParams();
                break;
            case ProductMode.Hats: clothes?.WearHat(item); break;
            case ProductMode.Shoes: clothes?.WearShoes(item); break;
            case ProductMode.Eyes: clothes?.WearEyes(item); break;
            case ProductMode.Smiles: clothes?.WearSmile(item); break;
            case ProductMode.Tails: clothes?.WearTail(item); break;
            case ProductMode.Attachments: clothes?.WearAttachment(db?.GetAttachment(item.id)); break;
            case ProductMode.Vehicles or ProductMode.OtherVehicles: CreateShopCar(item); break;
            case ProductMode.Pets or ProductMode.Horses: CreateShopPet(item); break;
        }
        if (!IsTurntableTab(productMode)) DestroyShopCar();
        if (productMode != ProductMode.Bodyguards) DestroyShopGuard();
        if (PriceLabel) PriceLabel!.text = item.price.ToString(CultureInfo.InvariantCulture);
        var bought = item.IsBought;
        Show(BuyButton, !bought);
        Show(ApplyButton, bought);
        // An earlier ApplyBought may have left "applied" on this label, so it is reset for the
        // item now chosen.
        if (bought && ApplyBtnLabel) ApplyBtnLabel!.text = LocalizatioManager.GetStringByKey("apply");
        // Runs after the choice between Buy and Apply and overrides it: a locked item can be
        // looked at but offers neither.
        if (item.IsLocked)
        {
            Show(BuyButton, false);
            Show(ApplyButton, false);
        }
        UpdateMainCamPosForThisProductType();
    }

    // ---- buying and applying ----

    public void OmBuyBtnClick()
    {
        // On the gun skins tab the widget handles the purchase itself. The visit is marked for
        // saving whatever the widget did.
        if (productMode == ProductMode.GunSkins)
        {
            if (gunPropsWidget) gunPropsWidget!.OnBuyBtn();
            hasSessionBought = true;
            return;
        }
        var item = lastSelectedShopItem;
        // The buy button is hidden for these, but a click queued before it hid must not buy past the lock.
        if (item == null || item.IsLocked) return;
        // A false result is taken to mean too few coins: the panel opens, and neither the
        // selection nor the buttons change.
        if (!LocalStore.BuyItem(item))
        {
            Log.Info("not enough coins");
            Show(NotEnoughMoneyPanel, true);
            return;
        }
        // Must follow the purchase, because ApplyBought ignores an item that is not owned. A
        // bought item thus becomes the stored selection at once, without a press on Apply.
        ApplyBought();
        Show(BuyButton, false);
        Show(ApplyButton, true);
        AnaliticsManager.LogBuyGood(item.id);
        hasSessionBought = true;
    }

    public void OmApplyBtnClick()
    {
        if (productMode == ProductMode.GunSkins)
        {
            if (gunPropsWidget) gunPropsWidget!.OnApplyBtn();
            return;
        }
        ApplyBought();
    }

    public void ApplyBought()
    {
        var item = lastSelectedShopItem;
        // Only what is owned becomes the selection, so a stale touch cannot dress the player in an unpaid item.
        if (item == null || !item.IsBought) return;
        // Each case writes one stored setting. These are the values that ApplyLastBoughtParams and
        // WearStoredSkin read when previews are undone.
        switch (productMode)
        {
            case ProductMode.WeaponsCat1 or ProductMode.WeaponsCat2:
                StorageController.instance?.SetPlayerSelectedGun(item.id);
                if (gunPropsWidget && Weapons?.CurrentWeapon is { } gun && gun) gunPropsWidget!.SetGun(gun);
                break;
            case ProductMode.Hats: StorageController.SelectedHat = item.id; break;
            case ProductMode.Shoes: StorageController.SelectedShoes = item.id; break;
            case ProductMode.Eyes: StorageController.SelectedEyes = item.id; break;
            case ProductMode.Smiles: StorageController.SelectedSmile = item.id; break;
            case ProductMode.Tails: StorageController.SelectedTail = item.id; break;
            case ProductMode.Skins: StorageController.SelectedSkin = item.id; break;
            case ProductMode.Attachments:
                // ApplyAttachment is given the attachment type, not the base item, so an item of
                // another type stores nothing.
                if (item is AttachmentItemPrefabData a) StorageController.ApplyAttachment(a);
                break;
        }
        if (ApplyBtnLabel) ApplyBtnLabel!.text = LocalizatioManager.GetStringByKey("applied");
    }

    /// <summary>
    /// Hands the tab over to the gun widget. The grid comes out empty because TabItems has no case
    /// for GunSkins, and from here Buy and Apply are passed to the widget. The skins shown are for
    /// the gun the character holds now, which may be only a preview.
    /// </summary>
    public void OnGunSkinsBtn()
    {
        productMode = ProductMode.GunSkins;
        UpdateScrollViewContent();
        if (gunPropsWidget && Weapons?.CurrentWeapon is { } gun && gun) gunPropsWidget!.ShowSkins(gun);
    }

    // ---- the turntable ----

    public void CreateShopCar(BasePreviewPrefabItem item) => shopCarHolder = Turntable(item, shopCarPivot);

    public void CreateShopPet(BasePreviewPrefabItem item) => shopCarHolder = Turntable(item, shopPetPivot);

    /// <summary>
    /// Removes the old model before trying to load the new one, so an item without a prefab path, a
    /// failed load or a missing pivot leaves the turntable empty and returns null.
    /// </summary>
    private SceneObject? Turntable(BasePreviewPrefabItem item, Transform? pivot)
    {
        if (shopCarHolder) Destroy(shopCarHolder!);
        shopCarHolder = null;
        var template = string.IsNullOrEmpty(item.prefabPath) ? null : Resources.Load(item.prefabPath);
        if (template == null || pivot == null) return null;
        var model = SceneObject.Instantiate(template, pivot.Position, pivot.Rotation);
        // A model on show must not drive, fly, sync or fall: every behaviour but its looks is switched off.
        foreach (var b in model.GetComponentsInChildren<Behaviour>(true))
            if (b is not Brekko.Engine.Rendering.MeshRenderer and not Brekko.Engine.Animation.Animator) b.Enabled = false;
        foreach (var body in model.GetComponentsInChildren<PhysicsBody>(true)) body.IsKinematic = true;
        model.Transform.SetParent(pivot, true);
        // Set after parenting, so position and scale count from the pivot; a scaleForShop of 0.5
        // gives 0.5 on all three axes.
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalScale = new Vector3(item.scaleForShop);
        return model;
    }

    /// <summary>
    /// Also brings the character back into view. It may be called with no model present, and
    /// clearing the field makes a second call harmless.
    /// </summary>
    public void DestroyShopCar()
    {
        if (playerShopPreview) playerShopPreview!.SceneObject.SetActive(true);
        if (shopCarHolder) Destroy(shopCarHolder!);
        shopCarHolder = null;
    }

    public void DestroyShopGuard()
    {
        if (playerShopPreview) playerShopPreview!.SceneObject.SetActive(true);
        if (guardHolder) Destroy(guardHolder!);
        guardHolder = null;
    }

    // ---- events ----

    public void OnCurrencyBalanceChanged(int newVal)
    {
        // Also called directly by UpdateScrollViewContent, so the label is right before the first
        // balance change. The invariant culture keeps the digits the same in every locale.
        if (BalanceLabel) BalanceLabel!.text = newVal.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Loaded progress may have changed the stored selection, so the character is dressed again
    /// from it.
    /// </summary>
    public void OnUpdateProgressFromCloud() => ApplyLastBoughtParams();

    /// <summary>
    /// Takes null and destroyed objects, so the optional scene fields can be passed without a check
    /// of their own.
    /// </summary>
    private static void Show(SceneObject? o, bool on)
    {
        if (o) o!.SetActive(on);
    }
}
