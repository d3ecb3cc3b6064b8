/*
 * Validates the authored Catalogue and RunData documents themselves, so a failure usually means
 * that an entry needs editing. Each test loads its document through Resources, flattens the lists
 * with Cosmetics and Placeables, and checks a rule that the shop, the sandbox, loot or the first
 * launch relies on. One test goes further and instantiates the catalogue, to see the selections
 * that its creation stores. Missing templates are only reported, not failed.
 */
using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Xunit.Abstractions;

namespace Brekko.Game.Tests.frontend;

/// <summary>The authored catalogue and map documents: shape, unique ids, the rules the game relies on.</summary>
public class CatalogueContentTests : GameContentTestBase
{
    /// <summary>
    /// Receives the list of missing templates, which a passing test could not report through an
    /// assertion.
    /// </summary>
    private readonly ITestOutputHelper output;

    public CatalogueContentTests(ITestOutputHelper output) : base(freshTemplates: true)
    {
        this.output = output;
    }

    /// <summary>
    /// Returns the loaded document itself and not a copy, so tests should only read from it.
    /// </summary>
    private static InvItemsPrefabDatabase Catalogue()
    {
        var catalogue = Resources.Load<InvItemsPrefabDatabase>("Catalogue");
        Assert.NotNull(catalogue);
        return catalogue;
    }

    /// <summary>
    /// Pairs each list with its name for the failure messages. Guns and placeable items are not
    /// included and are added by the tests that need them; a new cosmetic list is covered only once
    /// it is named here.
    /// </summary>
    private static IEnumerable<(string Name, IReadOnlyList<BasePreviewPrefabItem> Items)> Cosmetics(InvItemsPrefabDatabase c) =>
    [
        ("Skins", c.Skins), ("Shoes", c.Shoes), ("Hats", c.Hats), ("Eyes", c.Eyes), ("Smiles", c.Smiles), ("Tails", c.Tails),
        ("Attachments", c.Attachments),
    ];

    private static IEnumerable<InvItemPrefabData> Placeables(InvItemsPrefabDatabase c) => c.InventoryCategories.SelectMany(k => k.items);

    [Fact]
    public void IdsAreUniqueWithinEachList()
    {
        var c = Catalogue();
        var lists = Cosmetics(c).Select(l => (l.Name, l.Items.Select(i => i.id)))
            .Append(("PlayerGuns", c.PlayerGuns.Select(g => g.id)))
            // Placed objects are created by id, so ids are unique across all categories.
            .Append(("placeable items", Placeables(c).Select(i => i.id)))
            // A gun skin's ownership key is its id alone, so skin ids are unique across all guns.
            .Append(("gun skins", c.PlayerGuns.SelectMany(g => g.skins).Select(s => s.id)));
        foreach (var (name, ids) in lists)
        {
            // The id sequences are lazy and are walked twice below, so they are evaluated once
            // here.
            var all = ids.ToList();
            Assert.All(all, id => Assert.False(string.IsNullOrEmpty(id), $"{name}: empty id"));
            var repeated = all.GroupBy(i => i).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            Assert.True(repeated.Count == 0, $"{name}: repeated ids {string.Join(", ", repeated)}");
        }
    }

    [Fact]
    public void ListsAreFullEnoughForTheShopAndTheSandbox()
    {
        var c = Catalogue();
        foreach (var (name, items) in Cosmetics(c)) Assert.True(items.Count >= 6, $"{name} has {items.Count}");
        // An exact count, unlike the minimums around it, so adding or removing a gun means
        // changing this number too.
        Assert.Equal(16, c.PlayerGuns.Count);
        Assert.True(Placeables(c).Count() >= 40);
        // Comparing sorted sequences demands exactly one category for each enum value: a missing
        // one and a doubled one both fail.
        Assert.Equal(Enum.GetValues<InventoryCategoryType>().Order(), c.InventoryCategories.Select(k => k.categoryType).Order());
        Assert.All(c.InventoryCategories, k => Assert.NotEmpty(k.items));
        Assert.All(c.InventoryCategories, k => Assert.All(k.items, i => Assert.Equal(k.categoryType, i.categoryType)));
    }

    [Fact]
    public void SkinsAreTheHeadSkinsWithBrekkoFirst()
    {
        var c = Catalogue();
        Assert.Equal("Brekko", c.Skins[0].id);
        // The id must be spelled as a SkinType name, including its case, because this TryParse is
        // case-sensitive.
        Assert.All(c.Skins, s => Assert.True(Enum.TryParse<SkinType>(s.id, out _), $"{s.id} is no head skin"));
    }

    [Fact]
    public void EmptyChoicesWearNothingAndFirstLaunchChoicesAreOwned()
    {
        var c = Catalogue();
        // An empty or unknown id resolves to position 0, so in these two lists the first entry has
        // to be the one that wears nothing.
        foreach (var first in new[] { c.Tails[0], c.Attachments[0] })
        {
            Assert.True(first.WearsNothing);
            Assert.True(first.IsBought);
        }
        Assert.Equal(1, c.Tails.Count(t => t.WearsNothing));
        Assert.Equal(1, c.Attachments.Count(t => t.WearsNothing));
        // The first launch dresses the player in these, and the head skin falls back to the first.
        foreach (var list in new[] { c.Hats, c.Eyes, c.Shoes, c.Smiles, c.Skins })
        {
            // A price of 0 makes an entry count as bought with no stored flag, so the clothes
            // chosen on the first launch are owned at once.
            Assert.Equal(0, list[0].price);
            Assert.False(list[0].WearsNothing);
        }
        // The first attachment is skipped because it wears nothing, yet its slot value would
        // satisfy the check for a slot with no real attachment.
        Assert.All(Enum.GetValues<AttachmentPosType>(), slot => Assert.Contains(c.Attachments.Skip(1), a => a.posType == slot));
    }

    [Fact]
    public void PricesAndGunDescriptionsAgree()
    {
        var c = Catalogue();
        // Gun skins are nested inside their guns and have to be added separately for their prices
        // to be checked.
        var all = Cosmetics(c).SelectMany(l => l.Items).Concat(c.PlayerGuns).Concat(Placeables(c)).Concat(c.PlayerGuns.SelectMany(g => g.skins));
        Assert.All(all, i => Assert.True(i.price >= 0 && i.openingLevel >= 0, $"{i.id}: price {i.price}, level {i.openingLevel}"));

        // The shop charges the entry's price; loot and the free-gun fallback read the description's.
        Assert.All(c.PlayerGuns, g => Assert.Equal(g.price, g.gunInfo.price));
        // A description without parameters does not fail at run time but answers with defaults
        // such as a damage of 55, so an empty list would go unnoticed in play.
        Assert.All(c.PlayerGuns, g => Assert.NotEmpty(g.gunInfo.gunParams));
        Assert.Contains(c.PlayerGuns, g => g.gunInfo.isFreeItem);
        // At least one gun must be both droppable and paid, otherwise the random loot draw has no
        // candidate and returns -1.
        Assert.Contains(c.PlayerGuns, g => g.gunInfo.lootBoxDropable && !g.gunInfo.isFreeItem);
    }

    [Fact]
    public void ReportsTemplatesThatDoNotExistYet()
    {
        var c = Catalogue();
        // Entries without a path have no template to look for, and entries sharing a template are
        // counted once.
        var paths = Cosmetics(c).SelectMany(l => l.Items).Concat(c.PlayerGuns).Concat(Placeables(c))
            .Select(i => i.prefabPath).Where(p => p.Length > 0).Distinct().ToList();
        // A path counts as missing when it maps to no file name at all or when the file is not on
        // disk.
        var missing = paths.Where(p => DocumentLoader.TemplateFile(p) is not { } file || !File.Exists(file)).ToList();
        output.WriteLine($"{missing.Count} of {paths.Count} catalogue templates do not exist yet:");
        foreach (var p in missing) output.WriteLine("  " + p);
        Assert.All(paths, p => Assert.DoesNotContain('\\', p));
    }

    [Fact]
    public void APlacedCatalogueDressesAFirstLaunchInTheFirstItems()
    {
        // Creating a copy is what registers the static instance and stores the first-launch
        // choices, so the checks below need it and not just the loaded document.
        var catalogue = SceneObject.Instantiate(Catalogue().SceneObject).GetComponent<InvItemsPrefabDatabase>()!;

        Assert.Same(catalogue, InvItemsPrefabDatabase.instance);
        Assert.Equal(catalogue.Hats[0].id, StorageController.SelectedHat);
        Assert.Equal(catalogue.Eyes[0].id, StorageController.SelectedEyes);
        // No tail is chosen on a first launch, so the empty id gives index 0, the entry that wears
        // nothing.
        Assert.Equal(catalogue.Tails[0], catalogue.GetTail(catalogue.TailIndex(StorageController.SelectedTail)));
        Assert.NotEqual(default, catalogue.GetGun(0)!.gunInfo.errorDelta);
    }

    [Fact]
    public void EveryMapHasOneEntryAndEveryModeAMap()
    {
        var data = Resources.Load<DataModel>("RunData");
        Assert.NotNull(data);
        var maps = data.Maps;
        Assert.NotEqual(data.teamA_Color, data.teamB_Color);
        // Sorted equality with the enum values means that each map id occurs exactly once.
        Assert.Equal(Enum.GetValues<MapID>(), maps.Select(m => m.mapID).Order());
        Assert.All(maps, m => Assert.False(string.IsNullOrWhiteSpace(m.name)));
        foreach (var mode in Enum.GetValues<GameMode>())
            Assert.True(maps.Any(m => m.IsCompatible(mode)), $"no map for {mode}");
    }
}
