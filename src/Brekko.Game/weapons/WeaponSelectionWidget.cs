/*
 * Keeps a HUD button in step with the local character's weapon and builds a grid of pooled buttons
 * for switching. Each frame the widget checks whether that character's weapon manager has been
 * replaced and moves its event subscription across; ammunition arrives through a static event held
 * from creation to destruction. Opening the grid rebuilds it from the gun database, and choosing a
 * gun calls the character's SelectWeapon and closes the grid. The static SelectableGunIds applies
 * the same filters without any UI, so the two loops must change together.
 */
using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.weapons;

/// <summary>
/// The HUD's weapon picker: a button with the current weapon's icon and ammunition that opens a grid of the
/// guns the player may switch to under the mode's rules (in the loot modes only free and found guns).
/// </summary>
public sealed class WeaponSelectionWidget : Behaviour
{
    public static WeaponSelectionWidget? instance;

    public UiLabel? ammoCountLabel;
    public UiImage? weaponIcon;
    public SceneObject? scroll;
    public UiRect? scollContent;
    public SceneObject? weaponSelectionButtonPrefab;
    /// <summary>The grid's cell size, for the panel's width.</summary>
    public Vector2 cellSize = new(120f, 120f);
    /// <summary>
    /// Holds hidden entries for unselectable guns too, so that the next rebuild recycles them; only
    /// selectable ones also have an entry in actions.
    /// </summary>
    [NonSerialized] public List<UiButton> btns = new();

    private PlayerWeaponManager? hooked;
    private readonly Dictionary<UiButton, Action> actions = new();

    static WeaponSelectionWidget() => EngineLoop.Resetting += () => instance = null;

    private static bool InSandbox => MultiplayerController.gameType == GameMode.Sandbox;

    private static bool IsLootMode => MultiplayerController.gameType is GameMode.CaptureFlag or GameMode.BattleRoyalePvP
        or GameMode.BattleRoyaleTeams or GameMode.PlantBomb;

    /// <summary>
    /// Null when the controller or character is missing or fails the engine's own truth test, so
    /// callers need only a null check.
    /// </summary>
    private static CharacterMotor? LocalPlayer =>
        GameController.instance is { } gc && gc && gc.OurPlayer is { } p && p ? p : null;

    protected override void OnCreate()
    {
        instance = this;
        if (weaponSelectionButtonPrefab != null) ObjectPool.CreatePool(weaponSelectionButtonPrefab, 1);
        BaseWeaponScript.OwnAmmoChanged += SetAmmoCount;
    }

    protected override void OnStart()
    {
        if (InSandbox) ShowMyBtn(false);
        if (scroll) scroll!.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // The own character comes and goes with respawns; the icon follows its switches.
        var weapons = LocalPlayer?.playerWeaponManager;
        if (ReferenceEquals(weapons, hooked)) return;
        if (hooked != null) hooked.WeaponSwitched -= OnOwnWeaponSwitched;
        hooked = weapons;
        if (hooked != null)
        {
            hooked.WeaponSwitched += OnOwnWeaponSwitched;
            // A switch made before this subscription was not heard, so the icon is brought up to
            // date at once.
            OnOwnWeaponSwitched();
        }
    }

    protected override void OnDestroyed()
    {
        // The event is static and would otherwise go on holding and calling this widget after its
        // destruction.
        BaseWeaponScript.OwnAmmoChanged -= SetAmmoCount;
        if (hooked != null) hooked.WeaponSwitched -= OnOwnWeaponSwitched;
        hooked = null;
        // Cleared only while it still points here, so destroying an older widget does not drop a
        // newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void OnOwnWeaponSwitched()
    {
        // With no gun in hand the previous icon stays.
        if (hooked?.CurrentWeapon is { } gun && gun) SetWeaponIcon(gun.gunInfo.gunIcon);
    }

    public void SetAmmoCount(int count)
    {
        if (ammoCountLabel) ammoCountLabel!.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void SetWeaponIcon(string icon)
    {
        if (weaponIcon) weaponIcon!.sprite = icon ?? "";
    }

    public void OnClickMe()
    {
        ShowBoughtGunsList();
        if (scroll) scroll!.SetActive(true);
        ShowMyBtn(false);
    }

    public void CloseWidget()
    {
        if (ammoCountLabel) ammoCountLabel!.SceneObject.SetActive(true);
        if (scroll) scroll!.SetActive(false);
        ShowMyBtn(true);
    }

    public void UpdateGunsList() => ShowBoughtGunsList();

    public void ShowMyBtn(bool show)
    {
        // Only the image and button components are switched, not the whole object, which leaves
        // this behaviour itself enabled.
        if (GetComponent<UiImage>() is { } own) own.Enabled = show;
        if (GetComponent<UiButton>() is { } button) button.Enabled = show;
        if (weaponIcon) weaponIcon!.SceneObject.SetActive(show);
    }

    public void ShowBoughtGunsList()
    {
        if (InSandbox)
        {
            ShowMyBtn(false);
            return;
        }
        var player = LocalPlayer;
        var weapons = player?.playerWeaponManager;
        var db = InvItemsPrefabDatabase.instance;
        // Leaves before anything is cleared, so the earlier list stays as it was.
        if (player == null || weapons == null || !db) return;
        foreach (var b in btns)
        {
            if (!b) continue;
            // Pooled buttons are reused, so the exact delegate added earlier must come off, or a
            // click would also select the gun from the earlier list.
            if (actions.Remove(b, out var act)) b.Clicked -= act;
            b.interactable = true;
            ObjectPool.Recycle(b.SceneObject);
        }
        btns.Clear();
        // Counts selectable guns plus one: ten of them leave n at 11.
        var n = 1;
        foreach (var record in db!.PlayerGuns)
        {
            if (record == null) continue;
            var body = weapons.createdGuns.Find(g => g && g.gunId == record.id);
            // An unbought gun passes only if the character has a created body for it; this holds
            // for free guns too.
            if ((!record.IsBought && body == null) || !record.UnlockedAndVisible) continue;
            var obj = ObjectPool.Spawn(weaponSelectionButtonPrefab, scollContent?.Transform);
            var button = obj?.GetComponent<UiButton>();
            // The same prefab serves each record, so the loop ends here, keeping the buttons
            // already made.
            if (obj == null || button == null) break;
            if (obj.GetComponent<UiImage>() is { } image) image.sprite = record.gunInfo.gunIcon;
            if (obj.GetComponentInChildren<UiLabel>() is { } label) label.text = DisplayNames.Item(record.gunInfo.gunTitle);
            obj.Transform.LocalScale = Vector3.One;
            btns.Add(button);
            if (!IsSelectable(record, body))
            {
                button.interactable = false;
                obj.SetActive(false);
                continue;
            }
            var id = record.id;
            Action act = () =>
            {
                player.SelectWeapon(id);
                if (scroll) scroll!.SetActive(false);
                ShowMyBtn(true);
            };
            actions[button] = act;
            button.Clicked += act;
            n++;
        }
        // With n at 11 there are 4 columns, so the default cell width of 120 gives 480; the height
        // is kept.
        if (scroll && scroll!.GetComponent<UiRect>() is { } panel)
            panel.sizeDelta = new Vector2(cellSize.X * Columns(n), panel.sizeDelta.Y);
    }

    // In the loot modes only free and found guns, elsewhere the bought and found ones.
    private static bool IsSelectable(PlayerGunPrefabData record, BaseWeaponScript? body)
    {
        var found = body != null && body.isFinded;
        // A bought gun that is neither free nor found is refused in loot modes but offered
        // elsewhere.
        return IsLootMode ? record.gunInfo.isFreeItem || found : record.IsBought || found;
    }

    /// <summary>The ids of the guns the picker offers the own character, in its order (none in the sandbox).</summary>
    public static List<string> SelectableGunIds(CharacterMotor player)
    {
        var ids = new List<string>();
        var weapons = player.playerWeaponManager;
        var db = InvItemsPrefabDatabase.instance;
        if (InSandbox || weapons == null || !db) return ids;
        foreach (var record in db!.PlayerGuns)
        {
            if (record == null) continue;
            var body = weapons.createdGuns.Find(g => g && g.gunId == record.id);
            if ((!record.IsBought && body == null) || !record.UnlockedAndVisible || !IsSelectable(record, body)) continue;
            ids.Add(record.id);
        }
        return ids;
    }

    /// <summary>Columns of the list: 7 above 20, otherwise n / 3 rounded up.</summary>
    public static int Columns(int n) => n > 20 ? 7 : (int)Math.Ceiling(n / 3.0);
}
