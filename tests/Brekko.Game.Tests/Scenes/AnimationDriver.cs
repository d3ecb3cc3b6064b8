using System.Text;
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.weapons;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/>: chooses the outfit the menu would store,
/// puts a counting gun in every character's hand, and reports what this client's copies animate and wear.
/// </summary>
public static class AnimationDriver
{
    private static CharacterMotor? Character(int viewId) => Online.FindView(viewId)?.GetComponent<CharacterMotor>();

    private static CharacterMotor Own => GameController.instance!.OurPlayer!;

    /// <summary>The outfit as the shop stores it; empty ids are empty slots.</summary>
    public static void Choose(string skin, string hat, string eyes, string smile, string shoes, string tail, string side, string sideTop, string back)
    {
        StorageController.SelectedSkin = skin;
        StorageController.SelectedHat = hat;
        StorageController.SelectedEyes = eyes;
        StorageController.SelectedSmile = smile;
        StorageController.SelectedShoes = shoes;
        StorageController.SelectedTail = tail;
        var db = InvItemsPrefabDatabase.instance ?? Resources.Load<InvItemsPrefabDatabase>("Catalogue")!;
        Store(db, AttachmentPosType.Side, side);
        Store(db, AttachmentPosType.SideTop, sideTop);
        Store(db, AttachmentPosType.Back, back);
    }

    /// <summary>A gun in every character's hand that counts the shots this client fires for it; no auto-shoot.</summary>
    public static void ArmAll()
    {
        if (GameInputController.instance) GameInputController.instance!.autoshootEnabled = false;
        foreach (var m in GameController.instance!.Players)
        {
            if (!m || m.playerWeaponManager == null) continue;
            var gun = m.GetComponent<CountingGun>() ?? m.SceneObject.AddComponent<CountingGun>();
            m.playerWeaponManager.CurrentWeapon = gun;
        }
    }

    public static int ShotsOf(int viewId) => Character(viewId)?.GetComponent<CountingGun>()?.shots ?? -1;

    public static void StartShoot() => Own.StartShoot(0f);

    public static void StopShoot() => Own.StopShooting();

    public static void Jump() => Own.Jump();

    /// <summary>Records, each frame from now on, the base and upper-body states this client plays for a character.</summary>
    public static void Watch(int viewId)
    {
        var m = Character(viewId)!;
        var r = m.GetComponent<StateRecorder>() ?? m.SceneObject.AddComponent<StateRecorder>();
        r.states.Clear();
    }

    public static string[] StatesOf(int viewId) => Character(viewId)?.GetComponent<StateRecorder>()?.states.ToArray() ?? [];

    /// <summary>What the copy wears, slot by slot: "head=Roger hat=hat_cowboy ... side=wing_badge sideTop= back=cape_hero".</summary>
    public static string OutfitOf(int viewId)
    {
        var clothes = Character(viewId)!.playerClothingManager!;
        var skin = clothes.CurrentSkin!;
        var sb = new StringBuilder();
        sb.Append("head=").Append(skin.head!.SceneObject.ActiveSelf ? skin.skinType.ToString() : "?");
        sb.Append(" hat=").Append(Worn(skin.hatsContainer));
        sb.Append(" eyes=").Append(Worn(skin.eyesContainer));
        sb.Append(" smile=").Append(Worn(skin.beaksContainer));
        sb.Append(" tail=").Append(Worn(skin.tailsContainer));
        sb.Append(" shoes=").Append(Child(skin.leftShoespivot)).Append('/').Append(Child(skin.rightShoePivot));
        sb.Append(" side=").Append(Child(skin.attachmentsSidePivot));
        sb.Append(" sideTop=").Append(Child(skin.attachmentsSideTopPivot));
        sb.Append(" back=").Append(Child(skin.attachmentsBackPivot));
        sb.Append(" front=").Append(Child(skin.attachmentsFrontPivot));
        return sb.ToString();
    }

    /// <summary>The anchors that hold an active worn copy (an anchor is named by its item's id).</summary>
    private static string Worn(Transform? container)
    {
        var names = new List<string>();
        for (var i = 0; container != null && i < container.ChildCount; i++)
        {
            var anchor = container.GetChild(i);
            for (var j = 0; j < anchor.ChildCount; j++)
                if (anchor.GetChild(j).SceneObject.ActiveSelf) names.Add(anchor.SceneObject.Name);
        }
        return string.Join("+", names);
    }

    private static string Child(Transform? pivot)
    {
        var names = new List<string>();
        for (var i = 0; pivot != null && i < pivot.ChildCount; i++)
            names.Add(pivot.GetChild(i).SceneObject.Name);
        return string.Join("+", names);
    }

    private static void Store(InvItemsPrefabDatabase db, AttachmentPosType slot, string id)
    {
        if (id.Length > 0 && db.GetAttachment(id) is { } item) StorageController.ApplyAttachment(item);
    }

    private sealed class CountingGun : BaseWeaponScript
    {
        public int shots;

        public override void PushBullet() => shots++;
    }

    private sealed class StateRecorder : Behaviour
    {
        public readonly List<string> states = new();

        protected override void OnLateUpdate()
        {
            var a = GetComponent<CharacterAnimation>()?.animator;
            if (a == null || !a) return;
            var s = a.GetCurrentStateInfo(0).Name + "|" + a.GetCurrentStateInfo(1).Name;
            if (states.Count == 0 || states[^1] != s) states.Add(s);
        }
    }
}
