using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.sandbox;

/// <summary>
/// A character's hands in the sandbox. The owner's copy asks the master to place catalogue items (the master
/// checks the item, the limits, the place and the pace), takes the object under the aim once its owner has
/// handed it over, carries it on a line from the gun, turns, throws or removes it; every other copy replays
/// the holds its owner broadcasts.
/// </summary>
public sealed class PlayerInventaryManager : Behaviour
{
    public const string SelectionPointName = "SelectionPoint";
    public const float GrabDistance = 20f, InteractDistance = 4f, GroundRayLength = 25f;
    public const float HoldRate = 7.9f, DistanceSpeed = 1.5f, TurnRate = -0.505f, ThrowSpeed = 80f, LeastThrow = 0.12f;
    public const int MaxPets = 6;
    /// <summary>Seconds a grab waits for the owner's answer before it gives up.</summary>
    public const float GrabWait = 3f;

    [NonSerialized] public InventoryObject? currentItemObject;
    [NonSerialized] public InventoryInputController? inventoryInputController;
    public Transform? itemPivotContainer;
    public InventoryConnectionLine? connectionLine;
    [NonSerialized] public List<InventoryObject> InventoryObjects = new();
    public CharacterMotor? myPlayer;
    [NonSerialized] public float distanceToSelectedItem;
    [NonSerialized] public Transform? bulletPivot;
    [NonSerialized] public Vector3 dirToItem;
    [NonSerialized] public Vector3 dir2;
    [NonSerialized] public Vector3 newPos;
    /// <summary>Layers the grab and interact rays test, by name.</summary>
    public List<string> selectionLayers = ["Default", "Ground", "Vehicles"];
    [NonSerialized] public SceneObject? bufSelectionPoint;

    /// <summary>The master's checks of a placing request: how far from the requester it may be, and how often.</summary>
    public float maxSpawnDistance = 16f;
    public float spawnBurst = 5f;
    public float spawnsPerSecond = 2f;

    [NonSerialized] private NetworkView? view;
    [NonSerialized] private int selectionMask = -1;
    [NonSerialized] private InventoryObject? pendingGrab;
    [NonSerialized] private Vector3 pendingHit;
    [NonSerialized] private float pendingSince;
    // The master's allowance of placing requests from this player (a token bucket).
    [NonSerialized] private float spawnTokens = float.NaN;
    [NonSerialized] private float spawnTokensAt;
    [NonSerialized] private bool subscribedCrash;
    // A grab announced before this client learnt that its announcer owns the object (ownership news and calls
    // travel apart): it is tried again each frame for a while.
    private readonly record struct Deferred(int ItemId, int SelectorViewId, Vector3 HitPos, int Sender, float Since);
    [NonSerialized] private Deferred? deferred;

    private bool IsOwnersCopy => view == null || !view || !Online.InRoom || view.IsMine;

    private int ViewId => view != null && view ? view.ViewId : 0;

    /// <summary>An object is held.</summary>
    public bool HasSelection => currentItemObject != null && currentItemObject;

    /// <summary>A grab waits for the object's owner to hand it over.</summary>
    public bool IsGrabPending => pendingGrab != null && pendingGrab;

    protected override void OnCreate()
    {
        view = GetComponent<NetworkView>();
        myPlayer ??= GetComponent<CharacterMotor>();
        selectionMask = 0;
        foreach (var name in selectionLayers)
            if (Layers.NameToLayer(name) is var layer and >= 0) selectionMask |= 1 << layer;
        if (selectionMask == 0) selectionMask = Physics.DefaultMask;
    }

    protected override void OnStart()
    {
        GameController.PlayerJoined += OnNewPlayerJoined;
        if (myPlayer != null && myPlayer && myPlayer.IsMine)
        {
            myPlayer.PlayerCrashed += OnPlayerCrash;
            subscribedCrash = true;
        }
        if (IsOwnersCopy && GameWindow.instance is { } hud && hud && hud.inventoryInputController is { } controls)
        {
            inventoryInputController = controls;
            controls.inventoryManager = this;
            controls.ShowIdle();
        }
    }

    protected override void OnDestroyed()
    {
        GameController.PlayerJoined -= OnNewPlayerJoined;
        if (subscribedCrash && myPlayer != null) myPlayer.PlayerCrashed -= OnPlayerCrash;
        // The holder is leaving (or its character is gone): its object must not stay held by nobody.
        if (HasSelection)
        {
            var held = currentItemObject!;
            currentItemObject = null;
            held.ReleaseFromGoneHolder();
        }
        if (bufSelectionPoint != null && bufSelectionPoint) EngineObject.Destroy(bufSelectionPoint);
        if (inventoryInputController != null && inventoryInputController && inventoryInputController.inventoryManager == this)
            inventoryInputController.inventoryManager = null;
    }

    // ---- placing ----

    /// <summary>The inventory window's request to place an item; checked here first, then by the master.</summary>
    public void CreateItem(InvItemPrefabData item)
    {
        if (item == null) return;
        if (HasSelection && currentItemObject!.isSelected) return;
        RefillObjects();
        if (LimitRefusal(item, master: false) is { } refusal)
        {
            Refuse(refusal.Log, refusal.Shown);
            return;
        }
        Evict(item);
        var (pos, rot) = SpawnPose(item);
        if (view != null && view && Online.InRoom) view.Rpc("CreateSceneObj", CallTarget.Master, item.prebabName, pos, rot);
        else CreateSceneObj(item.prebabName, pos, rot, default);
        if (GameWindow.instance is { } hud && hud) hud.ShowInventary(false);
    }

    private void RefillObjects()
    {
        InventoryObjects.Clear();
        foreach (var o in InventoryObject.Live)
            if (o != null && o) InventoryObjects.Add(o);
    }

    private readonly record struct Refusal(string Log, string Shown);

    /// <summary>
    /// The limits of the item against the objects now listed. The requester and the master count alike; the
    /// master allows one more of the room's limits, for the eviction that travels just ahead of the request.
    /// </summary>
    private Refusal? LimitRefusal(InvItemPrefabData item, bool master)
    {
        if (item.categoryType == InventoryCategoryType.Pets)
        {
            if (InventoryObjects.Count(o => o.category == InventoryCategoryType.Pets) > MaxPets) return new("Too many zombies", "Too many zombies");
        }
        else if (item.spawnLimitCount > 0 && InventoryObjects.Count(o => o.baseScrObjPreviewData.id == item.id) >= item.spawnLimitCount)
        {
            return new("Too many items", master ? Text("too_many_items", "Too many items") : "Too many items");
        }
        if (!master) return VehicleFullOfCrew(item);
        var arena = ArenaScript.instance;
        if (arena == null || !arena) return null;
        var vehicles = InventoryObjects.Count(o => o.IsVehicle);
        if (InventoryItem.IsVehicleCategory(item.categoryType) && vehicles >= arena.MaxVehiclesCount + 1)
            return new("Too many vehicles in the scene 2!", Text("too_many_vehicles", "Too many vehicles in the scene"));
        if (InventoryObjects.Count >= arena.MaxInvObjectsCount + 1)
            return new("sandbox: the room's object limit is reached", Text("too_many_objects", "Too many objects in the scene"));
        return null;
    }

    private Refusal? VehicleFullOfCrew(InvItemPrefabData item)
    {
        var arena = ArenaScript.instance;
        if (arena == null || !arena || !InventoryItem.IsVehicleCategory(item.categoryType)) return null;
        var vehicles = InventoryObjects.Where(o => o.IsVehicle).ToList();
        if (vehicles.Count < arena.MaxVehiclesCount) return null;
        if (vehicles.Count(o => o.HasAnyCrew) >= arena.MaxVehiclesCount)
            return new("Too many vehicles in the scene!", Text("too_many_vehicles", "Too many vehicles in the scene"));
        return null;
    }

    private static string Text(string key, string fallback)
    {
        var s = LocalizatioManager.GetStringByKey(key);
        return string.IsNullOrEmpty(s) || s == "not found" ? fallback : s;
    }

    private static void Refuse(string log, string shown)
    {
        Log.Info(log);
        if (GameWindow.instance is { } hud && hud) hud.LogGameMessage(shown);
    }

    /// <summary>At the room's limit one old object makes way: never a held one, a manned one, nor a vehicle for a prop.</summary>
    private void Evict(InvItemPrefabData item)
    {
        var arena = ArenaScript.instance;
        if (arena == null || !arena) return;
        var vehicle = InventoryItem.IsVehicleCategory(item.categoryType);
        List<InventoryObject> candidates;
        if (vehicle)
        {
            var vehicles = InventoryObjects.Where(o => o.IsVehicle).ToList();
            if (vehicles.Count < arena.MaxVehiclesCount) return;
            candidates = vehicles.Where(o => !o.HasAnyCrew && !o.isSelected).ToList();
        }
        else
        {
            if (InventoryObjects.Count < arena.MaxInvObjectsCount) return;
            candidates = InventoryObjects.Where(o => !o.IsVehicle && !o.isSelected).ToList();
        }
        if (candidates.Count == 0) return;
        var chosen = candidates[Random.Shared.Next(candidates.Count)];
        if (chosen.ViewId != -1 && view != null && view && Online.InRoom) view.Rpc("RemoveObject", CallTarget.All, chosen.ViewId);
    }

    private (Vector3 Pos, Quaternion Rot) SpawnPose(InvItemPrefabData item)
    {
        var pivot = itemPivotContainer ?? Transform;
        var pos = pivot.Position;
        var rot = pivot.Rotation;
        if (item.raycastGroundForSpawnPoint && Physics.RayCast(pos, -Vector3.UnitY, out var hit, GroundRayLength, Physics.DefaultMask & ~PlayerMask()))
        {
            pos = hit.Point + Vector3.UnitY * 0.02f;
            if (GameController.instance is { OurPlayer: { } me } && me && pos.Y < me.Transform.Position.Y) pos.Y = me.Transform.Position.Y;
        }
        if (item.linearSize > 2.51f) pos += pivot.Forward * item.linearSize * 0.4f;
        // Objects stand upright: the pivot's pitch would tilt a wall into the ground.
        var yaw = Engine.Maths.Quat.Euler(0, pivot.EulerAngles.Y, 0);
        return (pos, yaw);
    }

    private static int PlayerMask()
    {
        var m = 0;
        foreach (var name in new[] { "Player", "RemotePlayer", "HitBox" })
            if (Layers.NameToLayer(name) is var l and >= 0) m |= 1 << l;
        return m;
    }

    /// <summary>
    /// The master places the object as a room object, after its own checks: a placeable of the catalogue that the
    /// map allows, the limits counted again here, a finite pose near the requester, and not too many requests
    /// in a row. A refusal goes back to the requester's message line.
    /// </summary>
    [NetCall(From.Owner)]
    private void CreateSceneObj(string prName, Vector3 pos, Quaternion rot, CallInfo info)
    {
        if (Online.InRoom && !Online.IsMasterClient) return;
        var item = PlaceableCatalogue.FindPlaceable(prName);
        if (item == null || !Resources.Exists(prName))
        {
            RefuseRequester(info, "sandbox: creation of a template that is not a placeable item refused", "cannot_place_here", "This cannot be placed here");
            return;
        }
        if (!NetValues.IsFinite(pos) || !NetValues.IsFinite(rot) || rot.LengthSquared() < 0.5f || !NearRequester(pos))
        {
            RefuseRequester(info, "sandbox: creation at a place out of the requester's reach refused", "cannot_place_here", "This cannot be placed here");
            return;
        }
        if (!TakeSpawnToken())
        {
            RefuseRequester(info, "sandbox: creation requests too fast, refused", "placing_too_fast", "Not so fast");
            return;
        }
        RefillObjects();
        if (LimitRefusal(item, master: true) is { } refusal)
        {
            Log.Info(refusal.Log);
            SendRefusal(info, refusal.Shown);
            return;
        }
        var rotation = Quaternion.Normalize(rot);
        if (Online.InRoom) Online.InstantiateRoomObject(prName, pos, rotation);
        else if (Resources.Load(prName) is { } t) SceneObject.Instantiate(t, pos, rotation);
    }

    private bool NearRequester(Vector3 pos)
    {
        var at = myPlayer != null && myPlayer ? myPlayer.Transform.Position : Transform.Position;
        return Vector3.Distance(at, pos) <= maxSpawnDistance;
    }

    private bool TakeSpawnToken()
    {
        var now = Time.Now;
        if (float.IsNaN(spawnTokens)) spawnTokens = spawnBurst;
        else spawnTokens = MathF.Min(spawnBurst, spawnTokens + (now - spawnTokensAt) * spawnsPerSecond);
        spawnTokensAt = now;
        if (spawnTokens < 1f) return false;
        spawnTokens -= 1f;
        return true;
    }

    private void RefuseRequester(CallInfo info, string log, string key, string fallback)
    {
        Log.Warning(log);
        SendRefusal(info, Text(key, fallback));
    }

    private void SendRefusal(CallInfo info, string shown)
    {
        if (info.Sender == null || info.Sender.IsLocal || view == null || !view) Refuse("sandbox: creation refused", shown);
        else view.Rpc("CreateRefusedR", info.Sender, shown);
    }

    [NetCall(From.Master)]
    private void CreateRefusedR(string shown)
    {
        if (!IsOwnersCopy) return;
        var text = shown.Length > 120 ? shown[..120] : shown;
        Refuse("sandbox: the master refused a creation", text);
    }

    /// <summary>
    /// An eviction: the object's owner removes it, but only a placed object that nobody holds or sits in, and only
    /// while the room is at the limit that allows evicting it; any other request is a forgery and is ignored.
    /// </summary>
    [NetCall(From.Owner)]
    private void RemoveObject(int id)
    {
        var target = Online.FindView(id);
        if (target == null || !target.IsMine) return;
        var obj = target.GetComponent<InventoryObject>();
        if (obj == null || !obj || !target.IsNetworkCreated)
        {
            Log.Warning("sandbox: removal of something that is not a placed object ignored");
            return;
        }
        if (obj.HasAnyCrew)
        {
            Log.Error("Oooooooooo Oooooooooo!!!");
            return;
        }
        if (obj.isSelected)
        {
            Log.Info("sandbox: removal of a held object ignored");
            return;
        }
        var arena = ArenaScript.instance;
        RefillObjects();
        var atLimit = arena == null || !arena || (obj.IsVehicle
            ? InventoryObjects.Count(o => o.IsVehicle) >= arena.MaxVehiclesCount
            : InventoryObjects.Count >= arena.MaxInvObjectsCount);
        if (!atLimit)
        {
            Log.Warning("sandbox: removal below the room's limit ignored");
            return;
        }
        Online.Destroy(target);
    }

    // ---- late joiners ----

    public void OnNewPlayerJoined(CharacterMotor player)
    {
        if (!IsOwnersCopy || !HasSelection || player == null || !player || player.View?.Owner is not { } owner || owner.IsLocal) return;
        view?.Rpc("UpdStateOnNew", owner, currentItemObject!.ViewId, currentItemObject.Transform.Position);
    }

    [NetCall(From.Owner)]
    private void UpdStateOnNew(int myCurrentItemId, Vector3 hitPoint, CallInfo info) => ItemSelectedRPC(myCurrentItemId, ViewId, hitPoint, info);

    // ---- grab and release ----

    /// <summary>The select button: the object under the aim mark, when one can be taken.</summary>
    public bool SelectItemInFront()
    {
        if (!AimRay(out var origin, out var dir)) return false;
        return SelectItemOnRay(origin, dir);
    }

    /// <summary>The ray from the input camera through the aim mark; without a camera, along the character's view.</summary>
    private bool AimRay(out Vector3 origin, out Vector3 dir)
    {
        var cam = GameInputController.instance?.camera;
        if (cam != null && cam)
        {
            var ray = cam.ScreenPointToRay(AimMark.ScreenPosition);
            (origin, dir) = (ray.Origin, ray.Direction);
            return true;
        }
        var pivot = itemPivotContainer ?? Transform;
        origin = Transform.Position + Vector3.UnitY * 1.4f;
        dir = pivot.Forward;
        return dir.LengthSquared() > 0f;
    }

    /// <summary>Takes the first object the ray meets within reach: at once when this client owns it, else once its owner hands it over.</summary>
    public bool SelectItemOnRay(Vector3 origin, Vector3 dir)
    {
        if (HasSelection || IsGrabPending || dir.LengthSquared() == 0f) return false;
        if (!Physics.RayCast(origin, Vector3.Normalize(dir), out var hit, GrabDistance, selectionMask, QueryTriggers.Include)) return false;
        var obj = hit.Collider.GetComponentInParent<InventoryObject>();
        if (obj == null || !obj || !obj.IsFree || obj.ViewId <= 0) return false;
        if (obj.IsMine && !obj.GrantedToSomeoneElse)
        {
            Log.Info("Not requesting ownership. Already mine.");
            obj.HoldForLocalGrab();
            SelectItemSync(obj.ViewId, hit.Point);
        }
        else
        {
            Log.Info("RRRRrequesting ownership. .");
            pendingGrab = obj;
            pendingHit = hit.Point;
            pendingSince = Time.Now;
            obj.awaitingOwnGrab = true;
            obj.View!.RequestOwnership();
        }
        if (GameWindow.instance is { } hud && hud) hud.ShowGetInCarBtn(false);
        return true;
    }

    public void SelectItemSync(int itemNetworkViewId, Vector3 hitPos)
    {
        if (view != null && view && Online.InRoom) view.Rpc("ItemSelectedRPC", CallTarget.All, itemNetworkViewId, ViewId, hitPos);
        else ItemSelectedRPC(itemNetworkViewId, ViewId, hitPos, default);
    }

    /// <summary>The grab, on every copy of the holder's manager; only the object's owner may announce it.</summary>
    [NetCall(From.Owner)]
    private void ItemSelectedRPC(int itemNetworkViewId, int selectorViewId, Vector3 hitPos, CallInfo info)
    {
        if (!NetValues.IsFinite(hitPos) || selectorViewId != ViewId) return;
        var itemView = Online.InRoom ? Online.FindView(itemNetworkViewId) : null;
        var item = itemView?.GetComponent<InventoryObject>();
        if (Online.InRoom && (item == null || !item)) return;
        var sender = info.Sender?.Actor ?? Online.LocalPlayer.Actor;
        deferred = null;
        if (item != null && Online.InRoom)
        {
            if (itemView!.ControllerActor != sender)
            {
                deferred = new Deferred(itemNetworkViewId, selectorViewId, hitPos, sender, Time.Now);
                return;
            }
            if (item.isSelected && item.selectorActor != 0 && item.selectorActor != sender) return;
        }
        bulletPivot = Muzzle();
        var point = SelectionPoint();
        point.Transform.Position = hitPos;
        point.Transform.Rotation = (itemPivotContainer ?? Transform).Rotation;
        dirToItem = SafeNormal(bulletPivot.InverseTransformDirection(hitPos - bulletPivot.Position));
        distanceToSelectedItem = Vector3.Distance(bulletPivot.Position, hitPos);
        if (item == null || !item) return;
        if (HasSelection && currentItemObject != item) Detach(currentItemObject!, -1);
        currentItemObject = item;
        item.selectorActor = sender;
        ((ISelectable)item).Select(selectorViewId);
        item.tempHitPoint = point.Transform;
        if (IsOwnersCopy) item.Transform.SetParent(point.Transform, keepWorldPose: true);
        connectionLine?.Show(true);
        if (IsOwnersCopy) inventoryInputController?.ShowHolding();
        if (!item.isPhysicsObject && item.rb != null && item.rb)
        {
            EngineObject.Destroy(item.rb);
            item.rb = null;
        }
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;

    private Transform Muzzle() =>
        myPlayer != null && myPlayer && myPlayer.playerWeaponManager is { } w && w ? w.FirstBulletPivot() : Transform;

    private SceneObject SelectionPoint()
    {
        if (bufSelectionPoint == null || !bufSelectionPoint) bufSelectionPoint = new SceneObject(SelectionPointName);
        return bufSelectionPoint;
    }

    public void DeselectCurrentItem()
    {
        CancelPendingGrab();
        if (!HasSelection) return;
        if (view != null && view && Online.InRoom) view.Rpc("DeselectItemRPC", CallTarget.All, ViewId);
        else DeselectItemRPC(ViewId);
    }

    private void CancelPendingGrab()
    {
        if (IsGrabPending) pendingGrab!.awaitingOwnGrab = false;
        pendingGrab = null;
    }

    [NetCall(From.Owner)]
    private void DeselectItemRPC(int selectorViewId)
    {
        deferred = null;
        connectionLine?.Show(false);
        if (HasSelection) Detach(currentItemObject!, selectorViewId);
        currentItemObject = null;
        if (IsOwnersCopy) inventoryInputController?.ShowIdle();
    }

    private static void Detach(InventoryObject item, int selectorViewId)
    {
        if (item.Transform.Parent != null && item.Transform.Parent.SceneObject.Name == SelectionPointName) item.Transform.SetParent(null, keepWorldPose: true);
        item.tempHitPoint = null;
        ((ISelectable)item).Deselect(selectorViewId);
    }

    public void OnPlayerCrash(CharacterMotor sender)
    {
        if (IsOwnersCopy) DeselectCurrentItem();
    }

    // ---- holding ----

    protected override void OnUpdate()
    {
        if (IsGrabPending) WaitForGrant();
        if (deferred is { } d) RetryDeferred(d);
        if (!HasSelection)
        {
            if (currentItemObject is not null)
            {
                currentItemObject = null;
                connectionLine?.Show(false);
                if (IsOwnersCopy) inventoryInputController?.ShowIdle();
            }
            return;
        }
        var item = currentItemObject!;
        if (!IsOwnersCopy)
        {
            if (connectionLine != null) connectionLine.endPos = item.Transform.Position;
            return;
        }
        // The hold is this client's only while it owns the object; a lost object is let go rather than dragged.
        if (Online.InRoom && !item.IsMine)
        {
            DeselectCurrentItem();
            return;
        }
        bulletPivot = Muzzle();
        var point = SelectionPoint().Transform;
        point.Rotation = (itemPivotContainer ?? Transform).Rotation;
        dir2 = bulletPivot.TransformDirection(dirToItem);
        var target = bulletPivot.Position + dir2 * distanceToSelectedItem;
        newPos = point.Position + (target - point.Position) * Math.Clamp(Time.Delta * HoldRate, 0f, 1f);
        point.Position = newPos;
        if (connectionLine != null) connectionLine.endPos = newPos;
    }

    private void RetryDeferred(Deferred d)
    {
        var itemView = Online.FindView(d.ItemId);
        if (itemView == null || Time.Now - d.Since > GrabWait)
        {
            if (itemView != null) Log.Warning("sandbox: a grab announced by a player who does not own the object ignored");
            deferred = null;
            return;
        }
        if (itemView.ControllerActor != d.Sender) return;
        deferred = null;
        var sender = Online.CurrentRoom?.Player(d.Sender);
        if (sender != null && view != null && view) ItemSelectedRPC(d.ItemId, d.SelectorViewId, d.HitPos, new CallInfo(sender, view));
    }

    private void WaitForGrant()
    {
        var obj = pendingGrab!;
        if (obj.IsMine)
        {
            pendingGrab = null;
            obj.awaitingOwnGrab = false;
            if (obj.IsFree)
            {
                obj.HoldForLocalGrab();
                SelectItemSync(obj.ViewId, pendingHit);
            }
            else inventoryInputController?.ShowIdle();
            return;
        }
        if (Time.Now - pendingSince > GrabWait)
        {
            Log.Info("sandbox: the object's owner did not hand it over");
            obj.awaitingOwnGrab = false;
            pendingGrab = null;
            inventoryInputController?.ShowIdle();
        }
    }

    public void UpdateDistance(int sign)
    {
        if (!HasSelection || bulletPivot == null) return;
        var point = SelectionPoint().Transform;
        point.Position += SafeNormal(point.Position - bulletPivot.Position) * DistanceSpeed * Time.Delta * sign;
    }

    /// <summary>Turns the held object about the view's up axis.</summary>
    public void SetRotationDelta(Vector2 delta)
    {
        if (!HasSelection) return;
        currentItemObject!.Transform.Rotate((itemPivotContainer ?? Transform).Up, delta.X * TurnRate, Space.World);
    }

    /// <summary>Tilts the held object about the view's right axis.</summary>
    public void SetRotationDeltaHoriz(float delta)
    {
        if (!HasSelection) return;
        currentItemObject!.Transform.Rotate((itemPivotContainer ?? Transform).Right, -delta, Space.World);
    }

    /// <summary>The throw button's release: lets go on every client, then this client gives the object its speed.</summary>
    public void ThrowItem(float strengthK)
    {
        if (!HasSelection) return;
        var item = currentItemObject!;
        var end = connectionLine != null ? connectionLine.endPos : item.Transform.Position;
        var cam = vehicles.CarOrPlayerSwitcher.instance?.cam;
        var eye = cam != null && cam ? cam.Transform.Position : Transform.Position + Vector3.UnitY * 1.4f;
        var aim = SafeNormal(end - (eye - Vector3.UnitY * 0.25f));
        DeselectCurrentItem();
        if (item && item.CanBeThrown()) item.Thow(aim * MathF.Max(strengthK, LeastThrow) * ThrowSpeed);
    }

    /// <summary>The remove button: the held object leaves the room; one not (or no longer) owned here is let go instead.</summary>
    public void RemoveSelectedItem()
    {
        if (IsGrabPending)
        {
            CancelPendingGrab();
            inventoryInputController?.ShowIdle();
            return;
        }
        if (!HasSelection) return;
        var item = currentItemObject!;
        if (!item.CamBeRemoved() || item.HasAnyCrew) return;
        if (!item.IsMine)
        {
            DeselectCurrentItem();
            return;
        }
        connectionLine?.Show(false);
        if (item.Transform.Parent != null) item.Transform.SetParent(null, keepWorldPose: true);
        item.CallNetworkDestroy();
        currentItemObject = null;
        inventoryInputController?.ShowIdle();
    }

    // ---- interaction ----

    /// <summary>The interact button: opens or closes the object under the aim mark within reach.</summary>
    public void InteractWithItemInFront()
    {
        if (AimRay(out var origin, out var dir)) InteractOnRay(origin, dir);
    }

    public bool InteractOnRay(Vector3 origin, Vector3 dir)
    {
        if (dir.LengthSquared() == 0f || !Physics.RayCast(origin, Vector3.Normalize(dir), out var hit, InteractDistance, selectionMask, QueryTriggers.Include)) return false;
        if (!hit.Collider.CompareTag("Interactable")) return false;
        var obj = hit.Collider.GetComponentInParent<InventoryObject>();
        if (obj == null || !obj) return false;
        obj.Interact();
        return true;
    }
}
