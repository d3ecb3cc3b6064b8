/*
 * Checks gun skins from the catalogue records down to single purchases: that the gun prefabs carry
 * what the catalogue lists, that applying a skin shows the right parts, and that selection and
 * ownership are stored. Tests get a live gun from the Gun helper and go through its GunSkins
 * component to the GunSkin entries. The selection and bought flags are read and written through
 * the static Second store and the coins through LocalStore, so a test's result depends on what
 * those hold when it starts.
 */
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.frontend;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.weapons;

/// <summary>The skins on the gun templates: applying, the stored selection and bought flags, and their textures.</summary>
public sealed class GunSkinTests : GameContentTestBase
{
    public GunSkinTests() : base(freshTemplates: true) { }

    private static BaseWeaponScript Gun(string id)
    {
        var gun = SceneObject.Instantiate(Resources.Load("Prefabs/Guns/" + id)!).GetComponent<BaseWeaponScript>()!;
        gun.gunId = id;
        return gun;
    }

    [Fact]
    public void EveryCatalogueSkinIsOnItsGunInTheSameOrderWithItsPrice()
    {
        var catalogue = Resources.Load<InvItemsPrefabDatabase>("Catalogue")!;
        foreach (var record in catalogue.PlayerGuns)
        {
            var skins = Gun(record.id).GetComponent<GunSkins>();
            // A gun without a GunSkins component counts as an empty list, so it passes only if its
            // catalogue record lists no skins either. The sequences are compared in order because
            // skins are applied by index.
            Assert.Equal(record.skins.Select(s => s.id), skins?.skins.Select(s => s.id) ?? []);
            Assert.Equal(record.skins.Select(s => s.price), skins?.skins.Select(s => s.price) ?? []);
        }
    }

    [Fact]
    public void ApplyingASkinShowsOnlyItsPartsAndTexturesThemAndAnIndexOutsideChangesNothing()
    {
        var gun = Gun("corn_rifle");
        var skins = gun.GetComponent<GunSkins>()!;
        SceneObject Part(int i) => skins.skins[i].GunGOs[0]!;

        Assert.False(Part(0).ActiveSelf);
        gun.ApplySkin(1);
        Assert.False(Part(0).ActiveSelf);
        Assert.True(Part(1).ActiveSelf);
        var texture = skins.skins[1].renderers[0]!.OwnMaterial.MainTexture;
        // Compares references, so Get has to hand back the very texture already on the renderer,
        // not an equal new one.
        Assert.Same(skins.skins[1].texture.Get(), texture);

        // Neither the NoSkin marker nor index 2 may hide the part that index 1 turned on.
        gun.ApplySkin(GunSkins.NoSkin);
        gun.ApplySkin((byte)2);
        Assert.True(Part(1).ActiveSelf);

        // An unknown id differs from an index outside the list: it hides the parts of both skins.
        skins.ApplySkin("no_such_skin");
        Assert.False(Part(0).ActiveSelf);
        Assert.False(Part(1).ActiveSelf);
    }

    [Fact]
    public void TheCurrentSkinFallsBackToTheFirstAndBuyingSelectsIt()
    {
        var gun = Gun("pecker_smg");
        var skins = gun.GetComponent<GunSkins>()!;
        Assert.Equal(0, gun.GetCurrentSkinIndex());
        Assert.Equal("pecker_smg_camo", gun.GetCurrentSkinId());

        // A stored id that matches none of the gun's skins must lead to index 0, not to NoSkin.
        Second.SetString("pecker_smgskin", "gone_skin");
        Assert.Equal(0, gun.GetCurrentSkinIndex());

        Assert.False(skins.skins[1].IsBought);
        skins.BuySkin("pecker_smg_gold");
        Assert.True(skins.skins[1].IsBought);
        // The flag's key is the skin id followed by "skin". It holds 1 once bought, and clearing
        // IsBought writes -1.
        Assert.Equal(1, Second.GetInt("pecker_smg_goldskin"));
        Assert.Equal(1, gun.GetCurrentSkinIndex());

        skins.skins[1].IsBought = false;
        Assert.Equal(-1, Second.GetInt("pecker_smg_goldskin"));
        Assert.False(skins.skins[1].IsBought);
        Assert.True(new GunSkin { id = "free", price = 0 }.IsBought);

        // A gun without skins answers "none".
        Assert.Equal(GunSkins.NoSkin, Gun("egg_pistol").GetCurrentSkinIndex());
        Assert.Equal(GunSkins.NoSkin, new SceneObject("bare").AddComponent<GunSkins>().GetCurrentSkinIndex());
    }

    [Fact]
    public void EverySkinTextureLooksDifferentFromEveryOther()
    {
        var catalogue = Resources.Load<InvItemsPrefabDatabase>("Catalogue")!;
        var images = catalogue.PlayerGuns
            .SelectMany(r => Gun(r.id).GetComponent<GunSkins>()?.skins ?? [])
            .Select(s => (s.id, image: s.texture.Draw(32)))
            .ToList();
        Assert.True(images.Count >= 5);
        foreach (var (id, image) in images)
        {
            // A texture of one flat colour would be no pattern at all.
            Assert.True(image.Pixels.Distinct().Count() > 2, id);
            foreach (var (other, otherImage) in images)
                if (other != id) Assert.True(MeanDifference(image, otherImage) > 0.05f, $"{id} looks like {other}");
        }
    }

    /// <summary>
    /// Mean absolute difference per element of Pixels, scaled so that 1 means 255 apart everywhere.
    /// The 0.05 limit above thus asks for more than 12.75 levels on average. The loop follows a's
    /// length, so both images must have the same size, as two drawn at 32 do.
    /// </summary>
    private static float MeanDifference(PixelImage a, PixelImage b)
    {
        var sum = 0L;
        for (var i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (255f * a.Pixels.Length);
    }

    [Fact]
    public void BuyingASkinPaysAndMarksItAsOneStep()
    {
        var skin = Gun("barn_minigun").GetComponent<GunSkins>()!.skins[0];
        // One coin short: the refusal must leave both the flag and the balance as they were.
        LocalStore.currencyBalance = skin.price - 1;
        Assert.False(skin.Buy());
        Assert.False(skin.IsBought);
        Assert.Equal(skin.price - 1, LocalStore.currencyBalance);

        LocalStore.currencyBalance = skin.price;
        Assert.True(skin.Buy());
        Assert.True(skin.IsBought);
        Assert.Equal(0, LocalStore.currencyBalance);
        // Owned already: a second press pays nothing.
        Assert.True(skin.Buy());
        Assert.Equal(0, LocalStore.currencyBalance);
    }
}
