using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>
/// Dresses one character: which head skin shows, and the hat, eyes, beak, shoes, tail and attachments worn at
/// their sockets. In a match every copy dresses itself from its owner's creation bytes; the menu's preview
/// character is dressed with catalogue items directly. A cosmetic is a template placed at a socket and never
/// touches the capsule.
/// </summary>
public sealed partial class PlayerClothingManager : Behaviour
{
    /// <summary>The character's arms (the portrait hides them).</summary>
    public SceneObject? ArmsContainer;
    public List<HeadSkin> headSkins = new();
    /// <summary>Children named by the ids of the shoes every head can wear.</summary>
    public Transform? commonShoesContainer;
    public CharacterMotor? myPlayer;
    /// <summary>The legs, moved out of the view by the clean-screen mode.</summary>
    public SceneObject? LegsContainer;
    /// <summary>The legs as separate bones (the chicken's two), moved like <see cref="LegsContainer"/>.</summary>
    public SceneObject[] legParts = [];
    public Transform? sitLayHandLContainer;
    public Transform? sitLayHandRContainer;
    /// <summary>Mask of the one layer the first-person camera does not draw.</summary>
    public int FPSinvisiblelayer;
    /// <summary>Mask of the character's ordinary layer.</summary>
    public int PlayerLayer;
    /// <summary>
    /// Body shapes between the first-person camera and the gun in hand (the body and the gun wing): hidden from that
    /// camera with the head, one shape each, so the gun under them stays in view.
    /// </summary>
    public List<SceneObject> firstPersonHiddenParts = new();
    /// <summary>Hidden together with <see cref="legs"/> while the kill effect plays.</summary>
    public SceneObject? topBody;
    public SceneObject? legs;

    [NonSerialized] public HeadSkin? curSkin;
    [NonSerialized] public SceneObject? bufHandL;
    [NonSerialized] public SceneObject? bufHandR;
    [NonSerialized] public SceneObject? curHat;
    [NonSerialized] public SceneObject? curTail;
    [NonSerialized] public SceneObject? curEyes;
    [NonSerialized] public SceneObject? curBeak;
    [NonSerialized] public SceneObject? leftShoes;
    [NonSerialized] public SceneObject? rightShoes;

    private static InvItemsPrefabDatabase? Catalogue => InvItemsPrefabDatabase.instance ? InvItemsPrefabDatabase.instance : null;

    /// <summary>The current head skin; a head the model lacks falls back to the <see cref="SkinType.Brekko"/> head.</summary>
    public HeadSkin? CurrentSkin
    {
        get
        {
            if (curSkin != null && curSkin.head != null && curSkin.head.SceneObject) return curSkin;
            curSkin = SkinOf(SkinType.Brekko);
            return curSkin;
        }
        set => curSkin = value;
    }

    private HeadSkin? SkinOf(SkinType type)
    {
        foreach (var s in headSkins)
            if (s.skinType == type && s.head != null) return s;
        return type == SkinType.Brekko ? null : SkinOf(SkinType.Brekko);
    }

    private bool hearsCleanScreen;

    protected override void OnStart()
    {
        // Only the owner's legs are in its own first-person view.
        if (myPlayer == null || !myPlayer || !myPlayer.IsMine) return;
        Brekko.Game.match.PauseWindow.YTcameraModeToggle += OnYTcameraModeToggle;
        hearsCleanScreen = true;
    }

    protected override void OnDestroyed()
    {
        if (hearsCleanScreen) Brekko.Game.match.PauseWindow.YTcameraModeToggle -= OnYTcameraModeToggle;
    }

    protected override void OnCreate()
    {
        myPlayer ??= GetComponent<CharacterMotor>();
        if (ScreenManager.IsInMenuScene())
        {
            curSkin = SkinOf(ParseSkin(StorageController.SelectedSkin));
            ShowOnly(CurrentSkin);
        }
    }

    /// <summary>A skin's catalogue id read as a head; text that names no head gives <see cref="SkinType.Brekko"/>.</summary>
    public static SkinType ParseSkin(string? id) =>
        Enum.TryParse<SkinType>(id, out var s) && Enum.IsDefined(s) && !int.TryParse(id, out _) ? s : SkinType.Brekko;

    private void ShowOnly(HeadSkin? skin)
    {
        foreach (var s in headSkins) s.head?.SceneObject.SetActive(false);
        if (skin?.head == null) return;
        skin.head.SceneObject.SetActive(true);
        skin.head.LocalPosition = System.Numerics.Vector3.Zero;
    }

    // ---- heads ----

    /// <summary>The head of a match: team modes put their sides in fixed heads, the others show the player's choice.</summary>
    public void SetSkin(GameMode mode, TeamID teamId, SkinType userCustomSkin)
    {
        var type = mode switch
        {
            GameMode.CaptureFlag or GameMode.BattleRoyaleTeams or GameMode.PlantBomb or GameMode.Duel =>
                teamId == TeamID.TeamB ? SkinType.Melvin : SkinType.Brekko,
            GameMode.TeamFight => SkinType.Brekko,
            _ => userCustomSkin,
        };
        curSkin = SkinOf(type);
        ShowOnly(CurrentSkin);
        UpdSitLayHands();
    }

    private void UpdSitLayHands()
    {
        if (bufHandL) Destroy(bufHandL!);
        if (bufHandR) Destroy(bufHandR!);
        bufHandL = bufHandR = null;
        var skin = CurrentSkin;
        if (skin == null) return;
        bufHandR = SeatedHand(sitLayHandRContainer, skin.rightHandPrefab);
        bufHandL = SeatedHand(sitLayHandLContainer, skin.leftHandPrefab);
    }

    private static SceneObject? SeatedHand(Transform? container, SceneObject? template)
    {
        if (container == null) return null;
        if (container.SceneObject.GetComponent<MeshRenderer>() is { } own) own.Enabled = false;
        if (template == null) return null;
        var hand = SceneObject.Instantiate(template, null, null, container);
        Place(hand.Transform, mirrored: false);
        return hand;
    }

    /// <summary>The shop's preview head.</summary>
    public void WearSkin(BasePreviewPrefabItem skin)
    {
        curSkin = SkinOf(ParseSkin(skin.id));
        ShowOnly(CurrentSkin);
    }

    /// <summary>The first-person view sits inside the head: the head and what it wears leave the camera's layers.</summary>
    public void HideHead() => SetHeadLayer(LayerMaskToIntLayer(FPSinvisiblelayer));

    public void ShowHead() => SetHeadLayer(LayerMaskToIntLayer(PlayerLayer));

    private void SetHeadLayer(int layer)
    {
        var skin = CurrentSkin;
        if (skin == null) return;
        SetLayer(skin.head, layer);
        SetLayer(skin.hatsContainer, layer);
        SetLayer(skin.eyesContainer, layer);
        SetLayer(skin.beaksContainer, layer);
        foreach (var part in firstPersonHiddenParts)
            if (part != null && part) part.Layer = layer;
    }

    private static void SetLayer(Transform? root, int layer)
    {
        if (root == null) return;
        root.SceneObject.Layer = layer;
        for (var i = 0; i < root.ChildCount; i++) SetLayer(root.GetChild(i), layer);
    }

    /// <summary>The layer number of a one-layer mask; 31 for 0 or a negative mask.</summary>
    public static int LayerMaskToIntLayer(int bitmask)
    {
        if (bitmask <= 0) return 31;
        var layer = 0;
        while (bitmask > 1)
        {
            bitmask >>= 1;
            layer++;
        }
        return layer;
    }

    /// <summary>The pause window's clean-screen switch, heard by the owner's copy: the legs leave the view.</summary>
    public void OnYTcameraModeToggle(bool isOn)
    {
        var layer = LayerMaskToIntLayer(isOn ? FPSinvisiblelayer : PlayerLayer);
        SetLayer(LegsContainer?.Transform, layer);
        foreach (var leg in legParts)
            if (leg != null && leg) SetLayer(leg.Transform, layer);
    }

    public void HideAll(bool hide)
    {
        topBody?.SetActive(!hide);
        legs?.SetActive(!hide);
    }

    /// <summary>One of the head's kill effects at random, with a pool made for it the first time.</summary>
    public SceneObject? RandomKillFX()
    {
        var fx = CurrentSkin?.KillFXs;
        if (fx == null || fx.Count == 0) return null;
        var pick = fx[Engine.Maths.SeededRandom.Range(0, fx.Count)];
        if (pick != null) Engine.Pooling.ObjectPool.CreatePool(pick, 1);
        return pick;
    }

    /// <summary>Places a worn copy at its anchor: no offset, no turn, unit scale (mirrored in x for the right shoe).</summary>
    private static void Place(Transform t, bool mirrored)
    {
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = mirrored ? new System.Numerics.Vector3(-1f, 1f, 1f) : System.Numerics.Vector3.One;
    }
}
