using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.sandbox;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="MatchDriver"/>: places catalogue items through the inventory
/// window, takes, carries, throws and removes them with the own character's hands, hits them through their hit
/// boxes, forges the sandbox's calls, and reads the placed objects as this client sees them.
/// </summary>
public static class SandboxDriver
{
    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } p && p ? p : null;
    private static PlayerInventaryManager Hands => Me!.playerInventaryManager!;

    private static SceneObject? pinHolder;

    /// <summary>
    /// Holds the own character at a point above the ground, every frame, so what it carries hangs in the air. It is
    /// put there at once: a wait for the copies to show it where it stands must not see the place it had before.
    /// </summary>
    public static void Pin(float x, float y, float z)
    {
        if (pinHolder == null || !pinHolder)
        {
            pinHolder = new SceneObject("SandboxPin");
            pinHolder.AddComponent<PinToPoint>();
            pinHolder.KeepAcrossLoads();
        }
        var pin = pinHolder.GetComponent<PinToPoint>()!;
        pin.at = new Vector3(x, y, z);
        pin.on = true;
        pin.Hold();
    }

    public static void Unpin()
    {
        if (pinHolder != null && pinHolder) pinHolder.GetComponent<PinToPoint>()!.on = false;
    }

    /// <summary>The map's room limit of placed objects, on this client.</summary>
    public static void SetCap(int objects) => ArenaScript.instance!.maxInvObjectsCount = objects;

    /// <summary>Marks a placeable item bought, as a purchase in the shop leaves it.</summary>
    public static void Own(string id) =>
        InvItemsPrefabDatabase.instance!.InventoryCategories.SelectMany(c => c.items).First(i => i.id == id).IsBought = true;

    /// <summary>Opens the inventory window, picks the item's tab and taps the item, as a player does.</summary>
    public static bool Place(string id)
    {
        // The character stands where it is pinned when the player taps, whatever the last frame did to it.
        if (pinHolder != null && pinHolder) pinHolder.GetComponent<PinToPoint>()!.Hold();
        var hud = GameWindow.instance!;
        var widget = hud.inventaryWidget!;
        if (!widget.IsOpen) hud.ShowInventary(true);
        var category = InvItemsPrefabDatabase.instance!.InventoryCategories.First(c => c.items.Any(i => i.id == id));
        // The tab's tap.
        if (widget.shownCategory != category) widget.CreateItems(category);
        return widget.ClickItem(id);
    }

    public static bool WindowOpen => GameWindow.instance?.inventaryWidget?.IsOpen ?? false;

    private static InventoryObject? Find(int id) => InventoryObject.Live.FirstOrDefault(o => o && o.ViewId == id);

    public static int[] Ids => InventoryObject.Live.Where(o => o).Select(o => o.ViewId).OrderBy(i => i).ToArray();

    public static bool Has(int id) => Find(id) != null;

    public static float HpOf(int id) => Find(id)?.hp ?? float.NaN;

    public static float[] PositionOf(int id) => Find(id) is { } o ? [o.Transform.Position.X, o.Transform.Position.Y, o.Transform.Position.Z] : [];

    public static bool IsSelected(int id) => Find(id)?.isSelected ?? false;

    public static int ControllerOf(int id) => Find(id)?.View?.ControllerActor ?? -1;

    /// <summary>The character view id of the hands that hold the object on this client, 0 for none.</summary>
    public static int HolderOf(int id) =>
        Hub?.Players.Where(p => p && p.playerInventaryManager is { } h && h.currentItemObject is { } o && o && o.ViewId == id).Select(p => p.ViewID).FirstOrDefault() ?? 0;

    /// <summary>Whether that character's line to its held object is shown here.</summary>
    public static bool LineShown(int characterViewId) =>
        Hub?.Players.FirstOrDefault(p => p && p.ViewID == characterViewId)?.playerInventaryManager?.connectionLine?.IsShown ?? false;

    /// <summary>The nearer and farther buttons are on the screen.</summary>
    public static bool DistanceShown => SceneObject.FindByName("Hud/MainUI/SandboxHud/Distance") is { } o && o.ActiveInHierarchy;

    public static bool Holding => Me?.playerInventaryManager?.HasSelection ?? false;

    /// <summary>Aims from the own character's eye at the object's middle and presses grab.</summary>
    public static bool GrabAt(int id)
    {
        var o = Find(id)!;
        var eye = Me!.Transform.Position + Vector3.UnitY * 1.4f;
        var centre = o.GetComponent<Collider>() is BoxCollider box ? o.Transform.TransformPoint(box.center) : o.Transform.Position;
        return Hands.SelectItemOnRay(eye, centre - eye);
    }

    /// <summary>What the grab ray towards the object meets first, for failure messages.</summary>
    public static string AimAt(int id)
    {
        var o = Find(id)!;
        var eye = Me!.Transform.Position + Vector3.UnitY * 1.4f;
        var centre = o.GetComponent<Collider>() is BoxCollider box ? o.Transform.TransformPoint(box.center) : o.Transform.Position;
        var pivot = Hands.itemPivotContainer;
        if (!Physics.RayCast(eye, Vector3.Normalize(centre - eye), out var hit, 20f, null, QueryTriggers.Include))
            return $"nothing from {eye} to {centre}; pivot {pivot?.Position} under {pivot?.Parent?.SceneObject.Name}, hands on {Hands.SceneObject.Name}, me {Me.SceneObject.Name}";
        return $"{hit.Collider.SceneObject.Name} at {hit.Distance:0.00} (layer {hit.Collider.SceneObject.Layer}); free {o.IsFree}, mine {o.IsMine}";
    }

    /// <summary>Where a player stands to reach the object's interaction: in front of its trigger, on the ground.</summary>
    public static float[] BeforeInteraction(int id)
    {
        var o = Find(id)!;
        var at = o.Transform.Find("Interact")!.Position + o.Transform.Forward * 2.5f;
        return [at.X, 0.05f, at.Z];
    }

    /// <summary>Aims from the own character's eye at the object's interaction trigger and presses interact.</summary>
    public static bool Interact(int id)
    {
        var o = Find(id)!;
        var eye = Me!.Transform.Position + Vector3.UnitY * 1.4f;
        return Hands.InteractOnRay(eye, o.Transform.Find("Interact")!.Position - eye);
    }

    public static bool IsOpen(int id) => Find(id)?.interactionState ?? false;

    /// <summary>How far the object's door stands turned from shut on this client, in degrees.</summary>
    public static float DoorTurn(int id)
    {
        var yaw = Find(id)?.Transform.Find("Door")?.LocalEulerAngles.Y ?? float.NaN;
        return MathF.Abs(Engine.Maths.Mathx.DeltaAngle(0f, yaw));
    }

    public static void Release() => Hands.DeselectCurrentItem();

    public static void Throw(float strength) => Hands.ThrowItem(strength);

    public static void Remove() => Hands.RemoveSelectedItem();

    /// <summary>A hit on the object's hit box from this client, as a bullet deals it.</summary>
    public static void Hit(int id, float damage) => Find(id)!.GetComponent<DamageReciver2>()!.Damage(damage, Me!.ViewID);

    public static string Message => GameWindow.instance?.logGameMessageTextt is { } l && l.SceneObject.ActiveSelf ? l.text : "";

    // ---- forgeries, sent as this client whatever it is ----

    public static void ForgeRemove(int id) => Me!.View!.Rpc("RemoveObject", CallTarget.All, id);

    public static void ForgeDestroy(int id) => Find(id)!.View!.Rpc("DestroySelfR", CallTarget.All);

    public static void ForgeCreate(string template, float x, float y, float z) =>
        Me!.View!.Rpc("CreateSceneObj", CallTarget.Master, template, new Vector3(x, y, z), Quaternion.Identity);

    /// <summary>Where this client shows a character.</summary>
    public static float[] CharacterAt(int viewId) =>
        Hub?.Players.FirstOrDefault(p => p && p.ViewID == viewId) is { } c ? [c.Transform.Position.X, c.Transform.Position.Y, c.Transform.Position.Z] : [];

    private static SceneObject? barrelBomb;

    /// <summary>
    /// Sets a barrel bomb down at a point on this client, harmless to characters, with its fuse burning. No item
    /// of the catalogue places one yet; its explosion and sweep are the game's own.
    /// </summary>
    public static void DropBarrelBomb(float x, float y, float z, float radius)
    {
        if (barrelBomb == null)
        {
            barrelBomb = SceneObject.CreateTemplate("TestBarrelBomb");
            barrelBomb.AddComponent<PhysicsBody>();
            barrelBomb.AddComponent<Brekko.Game.weapons.BigBarrelBomb>();
            barrelBomb.AddComponent<SphereCollider>().radius = 0.4f;
            Engine.Pooling.ObjectPool.CreatePool(barrelBomb, 1);
        }
        var bomb = Engine.Pooling.ObjectPool.Spawn(barrelBomb, new Vector3(x, y, z), Quaternion.Identity)!.GetComponent<Brekko.Game.weapons.BigBarrelBomb>()
            ?? throw new InvalidOperationException("no barrel bomb");
        bomb.damage = -1f;
        bomb.damageRadius = radius;
        if (!listening) Brekko.Game.weapons.BaseGrenade.Exploded += (at, _) => LastBlast = [at.X, at.Y, at.Z];
        listening = true;
    }

    private static bool listening;

    /// <summary>Where the last blast on this client went off, empty before any.</summary>
    public static float[] LastBlast { get; private set; } = [];

    public static float HitPointsOf(int viewId) => Hub?.Players.FirstOrDefault(p => p && p.ViewID == viewId)?.HP ?? float.NaN;

    public static float[] OwnPosition => Me is { } m ? [m.Transform.Position.X, m.Transform.Position.Y, m.Transform.Position.Z] : [];

    private sealed class PinToPoint : Behaviour
    {
        public Vector3 at;
        public bool on;

        protected override void OnUpdate() => Hold();

        // Again after the frame's other work, which may have put the character back on a spawn point.
        protected override void OnLateUpdate() => Hold();

        public void Hold()
        {
            if (!on || Me is not { } me) return;
            me.Transform.Position = at;
            me.vertVelocity = 0f;
            Engine.Physics.Physics.SyncTransforms();
        }
    }
}
