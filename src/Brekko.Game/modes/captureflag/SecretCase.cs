using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.modes.captureflag;

/// <summary>
/// One side's case: it stands at its base, rides at its carrier's case pivot, or lies where the carrier fell
/// and goes home after <see cref="dropPeriod"/>. Every change is the master's (see <see cref="CaptureFlagManager"/>):
/// it numbers each state, applies it at once and publishes it in the room; the other clients apply each state
/// newer than theirs, so they all tell the same story. A dropped case is thrown by the master's physics and
/// followed elsewhere through its motion synchroniser.
/// </summary>
public sealed class SecretCase : Behaviour
{
    public const string CaseATag = "CaseA", CaseBTag = "CaseB", CaseABaseTag = "CaseABase", CaseBBaseTag = "CaseBBase";
    /// <summary>A case below this height has fallen off the map and goes home.</summary>
    public const float FallHeight = -40f;

    public static event Action<SecretCase>? FlagDropped;
    public static event Action<SecretCase>? FlagReturnedAfterDrop;

    public SecretCaseID caseId;
    /// <summary>Where the case stands at its base.</summary>
    public Transform? startPos;
    /// <summary>The base it is brought into for a point (the other side's).</summary>
    public Transform? scoringBase;
    /// <summary>The ring that fills while a dropped case waits to go home.</summary>
    public Transform? dropImg;
    public SceneObject? dropImgCanvas;
    /// <summary>The model, turned while the case stands or lies.</summary>
    public Transform? casePivot;
    /// <summary>Where the HUD marker points while nobody carries the case.</summary>
    public Transform? hudPivot;
    public float dropPeriod = 30f;
    /// <summary>Degrees a second the standing case turns.</summary>
    public float spinSpeed = 90f;

    [NonSerialized] public CharacterMotor? currentOwner;
    /// <summary>The carrier's view id, -1 without one (its character may not have reached a late joiner yet).</summary>
    [NonSerialized] public int carrierViewId = -1;
    [NonSerialized] public CaseState caseState = CaseState.AtBase;
    [NonSerialized] public double phDropTime = -1000.0;
    /// <summary>Number of the state shown; the master counts it up with every change.</summary>
    [NonSerialized] public int seq;
    [NonSerialized] public CaptureFlagManager? captureFlagManager;
    [NonSerialized] public PhysicsBody? rigidBody;
    [NonSerialized] public SecretCaseSync? smoothSyncMovement;
    [NonSerialized] public CaseReturn lastReturn;

    private float nextSecureTry;
    private float carrierMissingSince = -1f;

    /// <summary>Seconds this carried case has had no carrier this client can find (0 while it has one).</summary>
    public float CarrierMissingFor => caseState == CaseState.Captured && carrierMissingSince >= 0f ? Time.Now - carrierMissingSince : 0f;

    static SecretCase() => EngineLoop.Resetting += () => FlagDropped = FlagReturnedAfterDrop = null;

    /// <summary>No one carries it: a player of the taking side may take it.</summary>
    public bool IsPickable => caseState != CaseState.Captured;

    /// <summary>The side that takes this case: side B takes case A, side A takes case B.</summary>
    public TeamID TakingTeam => caseId == SecretCaseID.CaseA ? TeamID.TeamB : TeamID.TeamA;

    /// <summary>The side whose case it is.</summary>
    public TeamID OwnerTeam => caseId == SecretCaseID.CaseA ? TeamID.TeamA : TeamID.TeamB;

    public Transform? ScoringBase => scoringBase;

    /// <summary>Seconds a dropped case has lain (0 otherwise).</summary>
    public double DropAge => caseState == CaseState.Dropped ? Math.Max(0, Online.Time - phDropTime) : 0;

    protected override void OnCreate()
    {
        rigidBody = GetComponent<PhysicsBody>();
        if (rigidBody != null) rigidBody.IsKinematic = true;
        smoothSyncMovement = GetComponent<SecretCaseSync>();
        if (smoothSyncMovement != null) smoothSyncMovement.Enabled = false;
        captureFlagManager = SceneObject.GetComponentInParent<CaptureFlagManager>() ?? CaptureFlagManager.instance;
        captureFlagManager?.Register(this);
        GameWindow.SetShown(dropImgCanvas, false);
    }

    // A case the room has not moved stands at its base.
    protected override void OnStart()
    {
        if (caseState == CaseState.AtBase) PlaceAtBase();
    }

    // ---- the owner's client: taking and bringing in ----

    /// <summary>The own character touched this case: it asks the master for it.</summary>
    public void SetOwner(CharacterMotor newOwner)
    {
        if (captureFlagManager != null && newOwner != null && newOwner) captureFlagManager.RequestTake(this, newOwner);
    }

    protected override void OnTriggerEnter(Collider other) => TrySecure(other, force: true);

    // Standing in the base after a refusal (the master's copy of the carrier was still outside) asks again now and then.
    protected override void OnTriggerStay(Collider other) => TrySecure(other, force: false);

    private void TrySecure(Collider other, bool force)
    {
        if (caseState != CaseState.Captured || currentOwner == null || !currentOwner || !currentOwner.IsMine) return;
        var home = caseId == SecretCaseID.CaseB ? CaseABaseTag : CaseBBaseTag;
        if (other.SceneObject.Tag != home || (!force && Time.Now < nextSecureTry)) return;
        nextSecureTry = Time.Now + 1f;
        captureFlagManager?.OnFlagSecured(this);
    }

    // ---- states ----

    /// <summary>The master changes the case: the next number, applied here at once and written into the room.</summary>
    internal void MasterSet(CaseState state, int carrier, CaseReturn why)
    {
        var dropTime = state == CaseState.Dropped ? Online.Time : phDropTime;
        var next = seq + 1;
        Apply(next, state, carrier, dropTime, why, quiet: false);
        captureFlagManager?.WriteCase(this, [next, (int)state, carrier, dropTime, (int)why]);
    }

    /// <summary>A state from the room; older or malformed ones are ignored.</summary>
    internal void ApplyRoomState(object? value, bool quiet)
    {
        if (value is not object?[] { Length: 5 } v || v[0] is not int n || v[1] is not int s || v[2] is not int carrier
            || v[3] is not double dropTime || v[4] is not int why || !Enum.IsDefined((CaseState)s) || !Enum.IsDefined((CaseReturn)why) || !double.IsFinite(dropTime))
        {
            Log.Warning("capture the flag: a case state of the wrong shape, ignored");
            return;
        }
        if (n <= seq) return;
        Apply(n, (CaseState)s, carrier, dropTime, (CaseReturn)why, quiet);
    }

    private void Apply(int number, CaseState state, int carrier, double dropTime, CaseReturn why, bool quiet)
    {
        seq = number;
        switch (state)
        {
            case CaseState.Captured:
                caseState = CaseState.Captured;
                carrierViewId = carrier;
                currentOwner = Carrier(carrier);
                carrierMissingSince = -1f;
                Hold(true);
                if (casePivot != null) casePivot.LocalRotation = Quaternion.Identity;
                GameWindow.SetShown(dropImgCanvas, false);
                if (!quiet) captureFlagManager?.OnFlagCaptured(this);
                break;
            case CaseState.Dropped:
                caseState = CaseState.Dropped;
                phDropTime = dropTime;
                if (Online.IsMasterClient && rigidBody != null)
                {
                    var e = Transform.EulerAngles;
                    Transform.Rotation = Quat.Euler(new Vector3(0, e.Y, 0));
                    rigidBody.IsKinematic = false;
                    rigidBody.Velocity = new Vector3(0, 2.8f / Math.Max(rigidBody.Mass, 0.01f), 0);
                    rigidBody.AngularVelocity = new Vector3(0, 0.5f, 0);
                }
                if (smoothSyncMovement != null) smoothSyncMovement.Enabled = true;
                GameWindow.SetShown(dropImgCanvas, true);
                if (!quiet) FlagDropped?.Invoke(this);
                currentOwner = null;
                carrierViewId = -1;
                break;
            default:
                lastReturn = why;
                if (!quiet && why == CaseReturn.Secured) captureFlagManager?.RaiseSecured(this);
                PlaceAtBase();
                if (!quiet) captureFlagManager?.OnFlagReturned(this);
                if (!quiet && why == CaseReturn.AfterDrop) FlagReturnedAfterDrop?.Invoke(this);
                break;
        }
    }

    private static CharacterMotor? Carrier(int viewId)
    {
        if (viewId < 0) return null;
        var motor = Online.FindView(viewId)?.GetComponent<CharacterMotor>();
        return motor != null && motor ? motor : null;
    }

    // Carried and home cases are placed by code on every client; only a dropped one moves under the master's physics.
    private void Hold(bool kinematic)
    {
        if (rigidBody != null)
        {
            if (kinematic && !rigidBody.IsKinematic)
            {
                rigidBody.Velocity = Vector3.Zero;
                rigidBody.AngularVelocity = Vector3.Zero;
            }
            rigidBody.IsKinematic = kinematic;
        }
        if (smoothSyncMovement != null) smoothSyncMovement.Enabled = false;
    }

    private void PlaceAtBase()
    {
        caseState = CaseState.AtBase;
        currentOwner = null;
        carrierViewId = -1;
        Hold(true);
        var at = startPos != null ? startPos.Position : Transform.Position;
        Transform.SetPositionAndRotation(at, Quaternion.Identity);
        GameWindow.SetShown(dropImgCanvas, false);
    }

    /// <summary>Back to the base on this client (the match's end); the master's published state says the same.</summary>
    public void Reset()
    {
        if (caseState == CaseState.AtBase) return;
        lastReturn = CaseReturn.MatchEnd;
        PlaceAtBase();
        captureFlagManager?.OnFlagReturned(this);
    }

    // ---- every frame, after the characters moved ----

    protected override void OnLateUpdate()
    {
        if (caseState == CaseState.Captured)
        {
            if (currentOwner == null || !currentOwner) currentOwner = Carrier(carrierViewId);
            if (currentOwner == null) { if (carrierMissingSince < 0f) carrierMissingSince = Time.Now; }
            else carrierMissingSince = -1f;
            var pivot = currentOwner?.secretCasePivot ?? currentOwner?.Transform;
            if (pivot != null) Transform.SetPositionAndRotation(pivot.Position, pivot.Rotation);
            return;
        }
        if (casePivot != null) casePivot.LocalRotation = Quat.Euler(new Vector3(0, (Time.Now * spinSpeed) % 360f, 0));
        if (caseState != CaseState.Dropped) return;
        if (dropImgCanvas != null) dropImgCanvas.Transform.Rotation = Quaternion.Identity;
        if (dropImg != null)
        {
            var fill = (float)Math.Clamp(DropAge / Math.Max(dropPeriod, 0.01f), 0, 1);
            dropImg.LocalScale = new Vector3(fill, 1, fill);
        }
    }
}
