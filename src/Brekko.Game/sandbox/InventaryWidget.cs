using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.sandbox;

/// <summary>
/// The inventory window of the sandbox: one tab per category the map allows and, for the chosen one, a button
/// per item visible to this player, locked while not bought. A tap on a bought item asks the own character's
/// hands to place it and covers the window with a short lock.
/// </summary>
public sealed class InventaryWidget : Behaviour
{
    public const float LoadingLock = 0.9f, PetLoadingLock = 3f;

    public UiRect? categoriesTabsContainer;
    public UiRect? itemsContainer;
    public SceneObject? categoryButtonPrefab;
    public SceneObject? inventaryItenButtonPrefab;
    public UiRect? window;
    public SceneObject? mainCallBtn;
    public SceneObject? loadingLockPanel;
    [NonSerialized] public List<InventaryItemButton> items = new();
    [NonSerialized] public List<InventaryItemButton> tabs = new();
    /// <summary>The category whose items are shown, or null before the first opening.</summary>
    [NonSerialized] public InventoryCategoryData? shownCategory;

    [NonSerialized] private bool tabsBuilt;
    [NonSerialized] private bool royaleStarted;

    public bool IsOpen => window != null && window.SceneObject.ActiveSelf;

    /// <summary>
    /// Placing and grabbing are offered here and now: the map allows placed objects, and a battle royale has
    /// left its lobby (nothing is placed there, so nothing could be grabbed either).
    /// </summary>
    public bool HandsOffered
    {
        get
        {
            var arena = ArenaScript.instance;
            if (arena != null && arena && arena.MaxInvObjectsCount == 0) return false;
            return royaleStarted || MultiplayerController.gameType is not (GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams);
        }
    }

    protected override void OnCreate()
    {
        if (GameWindow.instance is { } hud && hud) hud.inventaryWidget ??= this;
        GameController.BattleRoyaleStarted += OnBattleRoyaleStarted;
    }

    protected override void OnDestroyed() => GameController.BattleRoyaleStarted -= OnBattleRoyaleStarted;

    protected override void OnStart()
    {
        var arena = ArenaScript.instance;
        if (arena == null || !arena || arena.MaxInvObjectsCount != 0) CloseWidget();
        if (!HandsOffered) SetShown(mainCallBtn, false);
        SetShown(loadingLockPanel, false);
    }

    public void OnBattleRoyaleStarted()
    {
        royaleStarted = true;
        ShawInventoryCallBtn(true);
        if (GameWindow.instance is { } hud && hud && hud.inventoryInputController is { } controls && controls) controls.OnHandsOffered();
    }

    /// <summary>Opens a closed window and closes an open one; the tabs are made at the first opening.</summary>
    public void Show()
    {
        if (!tabsBuilt) CteateCategories();
        if (window != null) SetShown(window.SceneObject, !IsOpen);
    }

    public void CloseWidget()
    {
        if (window != null) SetShown(window.SceneObject, false);
    }

    public void ShawInventoryCallBtn(bool show) => SetShown(mainCallBtn, show && HandsOffered);

    public void ShawAllInventoryWidgetUI(bool show)
    {
        SetShown(mainCallBtn, show && HandsOffered);
        if (window != null) SetShown(window.SceneObject, show);
    }

    private static bool Allowed(InventoryCategoryType type) => ArenaScript.instance is not { } arena || !arena || arena.IsCategoryAllowed(type);

    public void CteateCategories()
    {
        tabsBuilt = true;
        var categories = InvItemsPrefabDatabase.instance is { } db && db ? db.InventoryCategories : [];
        foreach (var category in categories)
        {
            if (!Allowed(category.categoryType) || categoryButtonPrefab == null || categoriesTabsContainer == null) continue;
            var tab = SceneObject.Instantiate(categoryButtonPrefab, parent: categoriesTabsContainer.Transform);
            tab.Transform.LocalScale = System.Numerics.Vector3.One;
            var b = tab.GetComponent<InventaryItemButton>();
            if (b == null) continue;
            // A category without a picture of its own shows its first item's.
            var fallback = category.items.FirstOrDefault()?.thumbnail ?? "";
            b.SetIcon(Brekko.Engine.Rendering.SpriteTable.Find(category.icon) != null || fallback.Length == 0 ? category.icon : fallback);
            b.SetTitle(DisplayNames.Category(category));
            b.SetLocked(false);
            var c = category;
            if (b.Button is { } button) button.Clicked += () => CreateItems(c);
            tabs.Add(b);
        }
        // The window opens on the first category the map allows: one it forbids would list nothing.
        if (items.Count == 0 && categories.FirstOrDefault(c => Allowed(c.categoryType)) is { } first) CreateItems(first);
    }

    public void CreateItems(InventoryCategoryData category)
    {
        foreach (var old in items)
            if (old && old.SceneObject) EngineObject.Destroy(old.SceneObject);
        items.Clear();
        shownCategory = category;
        if (inventaryItenButtonPrefab == null || itemsContainer == null) return;
        foreach (var item in category.items)
        {
            if (item == null || !Allowed(item.categoryType) || !item.UnlockedAndVisible) continue;
            var obj = SceneObject.Instantiate(inventaryItenButtonPrefab, parent: itemsContainer.Transform);
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
            var b = obj.GetComponent<InventaryItemButton>();
            if (b == null) continue;
            b.SetIcon(item.thumbnail);
            b.SetTitle(item.name.Length > 0 ? DisplayNames.Item(item.name) : item.id);
            b.SetLocked(!item.IsBought);
            var it = item;
            if (b.Button is { } button) button.Clicked += () => OnItemClick(it);
            items.Add(b);
        }
    }

    public void OnItemClick(InvItemPrefabData item)
    {
        if (!item.IsBought) return;
        if (GameController.instance is { OurPlayer: { } me } && me && me.playerInventaryManager is { } hands && hands) hands.CreateItem(item);
        SetShown(loadingLockPanel, true);
        CancelInvoke(nameof(HideLoadingLock));
        if (item.categoryType == InventoryCategoryType.Pets)
        {
            Invoke(nameof(HideLoadingLock), PetLoadingLock);
            CloseWidget();
        }
        else Invoke(nameof(HideLoadingLock), LoadingLock);
    }

    public void HideLoadingLock() => SetShown(loadingLockPanel, false);

    /// <summary>Taps the shown item with that id (the window's own path, for scripted play).</summary>
    public bool ClickItem(string id)
    {
        var item = shownCategory?.items.FirstOrDefault(i => i.id == id);
        if (item == null) return false;
        OnItemClick(item);
        return true;
    }

    private static void SetShown(SceneObject? obj, bool show)
    {
        if (obj != null && obj && obj.ActiveSelf != show) obj.SetActive(show);
    }
}
