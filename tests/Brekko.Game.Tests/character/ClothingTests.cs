/*
 * Checks how a chicken wears the cosmetics of the item catalogue: which socket each object hangs
 * from, what it replaces, and which render layer it lands on. The constructor instantiates the
 * catalogue first, which also sets the static instance, and each test that needs a character then
 * gets one from Chicken(). From there a test calls the Wear methods with catalogue entries or
 * hand-made items and reads back the manager's current objects and the children of the skin's
 * sockets. Most results are read straight after the call, so they must hold without waiting for an
 * engine frame.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.Tests.character;

/// <summary>The catalogue's cosmetics on a chicken made outside any room, as a remote copy or the menu's character is.</summary>
public sealed class ClothingTests : GameContentTestBase
{
    private readonly InvItemsPrefabDatabase db;

    public ClothingTests()
    {
        db = SceneObject.Instantiate(Resources.Load("Catalogue")!).GetComponent<InvItemsPrefabDatabase>()!;
        // Instantiating the prefab has to publish it as the static instance, so an item picked
        // through db is the same object as one looked up through the instance.
        Assert.Same(db, InvItemsPrefabDatabase.instance);
    }

    /// <summary>
    /// Runs one frame before handing the chicken out; the tests read CurrentSkin at once and rely
    /// on it being set by then.
    /// </summary>
    private static PlayerClothingManager Chicken()
    {
        var c = SceneObject.Instantiate(Resources.Load("P_Player")!).GetComponent<PlayerClothingManager>()!;
        EngineLoop.Step(1 / 60f);
        return c;
    }

    /// <summary>
    /// Counts inactive renderers too, so a result above zero shows that the object carries meshes,
    /// not that they are visible.
    /// </summary>
    private static int Renderers(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length;

    [Fact]
    public void EveryCatalogueCosmeticLoadsAndAttachesAtItsSocketWithoutTouchingTheCapsule()
    {
        var c = Chicken();
        var mover = c.GetComponent<CharacterMover>()!;
        // A tuple of values copied before anything is worn, so the comparison at the end is with
        // the untouched capsule.
        var capsule = (mover.height, mover.radius, mover.center);
        // Taken before the loop over the skins, so the socket checks below use the first head's
        // sockets even though the last skin of the list is worn by then. They hold only while both
        // heads lead to the same socket transforms.
        var skin = c.CurrentSkin!;
        foreach (var s in db.Skins)
        {
            c.WearSkin(s);
            Assert.Equal(s.id, c.CurrentSkin!.skinType.ToString());
            Assert.True(c.CurrentSkin.head!.SceneObject.ActiveInHierarchy, s.id);
            Assert.True(Renderers(c.CurrentSkin.head.SceneObject) > 0, s.id);
            // Exactly one head may be active, so changing skin must also switch the previous head
            // off.
            Assert.Single(c.headSkins, h => h.head!.SceneObject.ActiveSelf);
        }
        // An item that wears nothing must leave no object. Any other must have a loadable prefab
        // and hang directly under the socket at local position zero, so placement comes from the
        // socket alone.
        void Worn(string what, BasePreviewPrefabItem item, SceneObject? worn, Transform? socket)
        {
            if (item.WearsNothing)
            {
                Assert.Null(worn);
                return;
            }
            Assert.NotNull(Resources.Load(item.prefabPath));
            Assert.True(worn, $"{what} {item.id} is worn");
            Assert.Same(socket, worn!.Transform.Parent);
            Assert.Equal(Vector3.Zero, worn.Transform.LocalPosition);
            // Bare feet are still a worn object, but one that may have no mesh.
            if (item.id != "feet_bare") Assert.True(Renderers(worn) > 0, $"{what} {item.id} shows something");
        }
        // The expected socket is the child named after the item's id. A wearable item without such
        // an anchor fails here, because null is not the worn object's parent.
        foreach (var h in db.Hats) { c.WearHat(h); Worn("hat", h, c.curHat, skin.hatsContainer!.Find(h.id)); }
        foreach (var e in db.Eyes) { c.WearEyes(e); Worn("eyes", e, c.curEyes, skin.eyesContainer!.Find(e.id)); }
        foreach (var b in db.Smiles) { c.WearSmile(b); Worn("beak", b, c.curBeak, skin.beaksContainer!.Find(b.id)); }
        foreach (var t in db.Tails) { c.WearTail(t); Worn("tail", t, c.curTail, skin.tailsContainer!.Find(t.id)); }
        foreach (var s in db.Shoes)
        {
            c.WearShoes(s);
            Worn("left shoe", s, c.leftShoes, skin.leftShoespivot);
            Worn("right shoe", s, c.rightShoes, skin.rightShoePivot);
            // The right shoe is mirrored by a scale of -1 on X while the left keeps scale one.
            // Both are read without a null check, so each shoe entry of the catalogue must put an
            // object on both feet.
            Assert.Equal(new Vector3(-1, 1, 1), c.rightShoes!.Transform.LocalScale);
            Assert.Equal(Vector3.One, c.leftShoes!.Transform.LocalScale);
        }
        foreach (var a in db.Attachments)
        {
            var pivot = a.posType switch
            {
                AttachmentPosType.Side => skin.attachmentsSidePivot,
                AttachmentPosType.SideTop => skin.attachmentsSideTopPivot,
                AttachmentPosType.Back => skin.attachmentsBackPivot,
                _ => skin.attachmentsFrontPivot,
            };
            c.WearAttachment(a);
            if (a.WearsNothing) continue;
            // A count of one straight after wearing shows that an earlier attachment on this pivot
            // has already been detached, not merely marked to go at the end of the frame.
            Assert.Equal(1, pivot!.ChildCount);
            Worn("attachment", a, pivot.GetChild(0).SceneObject, pivot);
        }
        // Gives the worn components an update before the capsule is compared, so a change made
        // there would show as well.
        EngineLoop.Step(1 / 60f);
        Assert.Equal(capsule, (mover.height, mover.radius, mover.center));
    }

    /// <summary>
    /// The head depends on mode and side together: TeamB is Melvin in Duel and CaptureFlag but
    /// Brekko in TeamFight. Without a team the chosen skin is shown.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Duel, TeamID.TeamB, SkinType.Cloe, SkinType.Melvin)]
    [InlineData(GameMode.Duel, TeamID.TeamA, SkinType.Cloe, SkinType.Brekko)]
    [InlineData(GameMode.CaptureFlag, TeamID.TeamB, SkinType.Roger, SkinType.Melvin)]
    [InlineData(GameMode.TeamFight, TeamID.TeamB, SkinType.Roger, SkinType.Brekko)]
    [InlineData(GameMode.PvP, TeamID.None, SkinType.Roger, SkinType.Roger)]
    [InlineData(GameMode.Sandbox, TeamID.None, SkinType.Ulli, SkinType.Ulli)]
    public void TeamModesPutTheirSidesInFixedHeads(GameMode mode, TeamID team, SkinType chosen, SkinType shown)
    {
        var c = Chicken();
        c.SetSkin(mode, team, chosen);
        Assert.Equal(shown, c.CurrentSkin!.skinType);
        Assert.Equal([shown.ToString()], c.headSkins.Where(h => h.head!.SceneObject.ActiveSelf).Select(h => h.skinType.ToString()));
    }

    [Fact]
    public void HatsComeBackFromTheirCacheAndTheRestIsReplaced()
    {
        var c = Chicken();
        var a = db.GetHat("tophat_black")!;
        c.WearHat(a);
        var first = c.curHat!;
        c.WearHat(db.GetHat("crown_tin")!);
        // The replaced hat is switched off, not destroyed, which lets the same object return
        // below.
        Assert.False(first.ActiveSelf);
        c.WearHat(a);
        Assert.Same(first, c.curHat);
        Assert.True(first.ActiveSelf);

        var skin = c.CurrentSkin!;
        c.WearAttachment(db.GetAttachment("wing_badge"));
        c.WearAttachment(db.GetAttachment("backpack_egg"));
        // Backpack and cape share the back pivot, so the cape pushes the backpack out, while the
        // badge on the side pivot stays.
        c.WearAttachment(db.GetAttachment("cape_hero"));
        Assert.Equal(["cape_hero"], Names(skin.attachmentsBackPivot!));
        Assert.Equal(["wing_badge"], Names(skin.attachmentsSidePivot!));
        // An empty slot (the "nothing" entry, of the side kind) takes nothing off.
        c.WearAttachment(db.GetAttachment("nothing"));
        Assert.Equal(["wing_badge"], Names(skin.attachmentsSidePivot!));

        // A null item has to end in a logged error and must not throw.
        c.WearAttachment((AttachmentItemPrefabData?)null);
        Assert.True(Logged(LogLevel.Error, "null attach "));
    }

    private static string[] Names(Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.Name).ToArray();

    [Fact]
    public void EyesThatCoverTheBeakHideItUntilABeakIsPutOn()
    {
        var mask = SceneObject.CreateTemplate("mask_full");
        mask.AddComponent<HideBeak>();
        Resources.Register("Test/mask_full", mask);
        var c = Chicken();
        // Items are matched to anchors by name, so an anchor has to carry the mask's id for the
        // mask to be wearable.
        c.CurrentSkin!.eyesContainer!.GetChild(0).SceneObject.Name = "mask_full";
        c.WearSmile(db.GetSmile("beak_gold")!);
        c.WearEyes(new BasePreviewPrefabItem { id = "mask_full", prefabPath = "Test/mask_full" });
        Assert.False(c.curBeak!.ActiveSelf);
        c.WearEyes(db.GetEye("eyes_star")!);
        Assert.True(c.curBeak!.ActiveSelf);
        // Now the order is reversed: with the mask already on, putting on a beak shows it again.
        c.WearEyes(new BasePreviewPrefabItem { id = "mask_full", prefabPath = "Test/mask_full" });
        c.WearSmile(db.GetSmile("beak_grin")!);
        Assert.True(c.curBeak!.ActiveSelf);
    }

    [Fact]
    public void AnItemTheHeadCannotWearBecomesTheOneOfItsFirstAnchor()
    {
        var c = Chicken();
        // The prefab path is valid here; only the id has no anchor, so it is the id that decides
        // the fallback.
        c.WearHat(new BasePreviewPrefabItem { id = "no_such_hat", prefabPath = "Prefabs/Clothes/Hats/crown_tin" });
        Assert.Equal("comb_red", c.curHat!.Transform.Parent!.SceneObject.Name);
        c.WearShoes(new BasePreviewPrefabItem { id = "no_such_shoes", prefabPath = "Prefabs/Clothes/Shoes/skates_roller" });
        Assert.Equal("feet_bare", c.leftShoes!.Name);
        // Named in both shoe lists, shoes are listed twice.
        c.CurrentSkin!.shoesContainer = c.commonShoesContainer;
        // The filter walks both shoe containers and keeps duplicates, so one pair gives two
        // entries when both fields point to the same container.
        Assert.Equal(2, c.FilterShoes([db.GetShoes("boots_army")!]).Count);
        Assert.Equal(db.Hats.Select(h => h.id), c.FilterHats(db.Hats).Select(h => h.id));
    }

    [Fact]
    public void TheOwnHeadAndWhatItWearsLeaveTheFirstPersonView()
    {
        var c = Chicken();
        c.WearHat(db.GetHat("hat_chef")!);
        c.HideHead();
        var hidden = Layers.NameToLayer("FPSInvisible");
        Assert.Equal(hidden, c.CurrentSkin!.head!.SceneObject.Layer);
        // Checks a renderer's own object, since the layer has to reach the meshes below the hat's
        // root.
        Assert.Equal(hidden, c.curHat!.GetComponentsInChildren<MeshRenderer>()[0].SceneObject.Layer);
        // The body and both wings go too (the view sits behind the shoulders), while the gun under the wing stays drawn.
        var spine = c.Transform.Find("hips/spine")!;
        Assert.Equal(hidden, c.Transform.Find("hips/belly")!.SceneObject.Layer);
        Assert.Equal(hidden, spine.Find("wing_R/feathers")!.SceneObject.Layer);
        Assert.NotEqual(hidden, spine.Find("wing_R/hand_R/guns")!.SceneObject.Layer);
        Assert.Equal(hidden, spine.Find("wing_L/feathers")!.SceneObject.Layer);
        c.ShowHead();
        Assert.Equal(Layers.NameToLayer("Player"), c.curHat.GetComponentsInChildren<MeshRenderer>()[0].SceneObject.Layer);
        Assert.Equal(Layers.NameToLayer("Player"), spine.Find("wing_R/feathers")!.SceneObject.Layer);
    }

    /// <summary>
    /// A mask with one bit gives that bit's index: 1024 is 1 &lt;&lt; 10, hence 10. Zero has no bit
    /// and still gives 31, the same as int.MinValue, so a result of 31 does not tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1024, 10)]
    [InlineData(0, 31)]
    [InlineData(int.MinValue, 31)]
    public void LayerMasksNameTheirLayer(int mask, int layer) => Assert.Equal(layer, PlayerClothingManager.LayerMaskToIntLayer(mask));
}
