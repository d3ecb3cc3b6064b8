using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Game.vehicles;
using Brekko.Net.Client;

namespace Brekko.Game.modes.elitesquad;

/// <summary>
/// The rescue helicopter. It cannot be hurt and never flies by physics: every client poses it from the room's
/// clock (the rescue's and the departure's times), so all see it land, wait and leave together. Its seats are
/// the boarding: a character that takes one tells the rescue manager. It is a helicopter like the others
/// (its seats, rotor sound and camera), only never flown by its pilot.
/// </summary>
public sealed class EliteSquadResqueHeli : HelicopterController
{
    public Transform? hudPivot;
    public SceneObject? ladder;
    public Transform? rotor;
    /// <summary>Where it waits for the squad (the map's landing zone) and where it flies to.</summary>
    public Transform? landingPoint, basePoint;
    /// <summary>Where it comes from, relative to the landing point, while the squad collects.</summary>
    public Vector3 holdOffset = new(0f, 90f, -160f);
    public float landSeconds = 8f;
    public float liftSeconds = 3f;
    public float flightSeconds = 16f;
    public float rotorDegreesPerSecond = 1080f;
    /// <summary>Seconds into the flight of its events: the map goes, the fog fades, the documents are delivered.</summary>
    public float hideMapAt = 4f, disableFogAt = 5f, deliveredAt = 14f;

    private double landAt = double.NaN, departAt = double.NaN;
    private bool hidMap, fadedFog, delivered;
    private ResqueHeliAnimEvents? events;

    // The room's clock flies it: its pilot seat is a seat like the others.
    public override bool PilotFlies => false;

    public bool Landing => double.IsFinite(landAt);
    public bool Flying => double.IsFinite(departAt);

    /// <summary>The character sits in one of this helicopter's own seats on this client (counted from the seats, so a seat being taken counts at once).</summary>
    public bool Carries(CharacterMotor c)
    {
        if (c == null || !c) return false;
        if (ReferenceEquals(myDriver, c)) return true;
        for (var i = 0; i < PassengerPlacePivots.Count; i++)
            if (ReferenceEquals(PassengerAt(i), c)) return true;
        return false;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        events = SceneObject.GetComponentInChildren<ResqueHeliAnimEvents>(includeInactive: true);
        Pose();
    }

    protected override void OnEnable() => HelicopterSound?.Play();

    // It never flies by physics, whoever sits in it: every step its body stays kinematic.
    protected override void OnFixedUpdate()
    {
        if (rb != null && !rb.IsKinematic) rb.IsKinematic = true;
    }

    public override void EnablePhysics(bool enable) => base.EnablePhysics(false);

    // A pilot who left the room leaves nothing to carry on: the flight is the room clock's.
    protected override void OnDriverLeftRoom() { }

    /// <summary>The landing starts at that server time.</summary>
    public void Land(double at)
    {
        if (Landing) return;
        landAt = at;
        HelicopterSound?.Play();
    }

    public void OnMoveToGeneralKoKoBase(double at)
    {
        if (Flying) return;
        departAt = at;
        ladder?.SetActive(false);
        HelicopterSound?.Play();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Pose();
        if (rotor != null && Landing) rotor.LocalRotation *= Quat.Euler(0f, rotorDegreesPerSecond * Time.Delta, 0f);
        if (!Flying) return;
        var t = (float)(Online.Time - departAt);
        if (!hidMap && t >= hideMapAt) { hidMap = true; RaiseEvent("HideMainMapEv"); }
        if (!fadedFog && t >= disableFogAt) { fadedFog = true; RaiseEvent("DisableFogEv"); }
        if (!delivered && t >= deliveredAt) { delivered = true; RaiseEvent("SecretDocsDeliveredToGeneralKoKoEv"); }
    }

    private void RaiseEvent(string ev)
    {
        if (events == null) return;
        switch (ev)
        {
            case "HideMainMapEv": events.HideMainMapEv(); break;
            case "DisableFogEv": events.DisableFogEv(); break;
            default: events.SecretDocsDeliveredToGeneralKoKoEv(); break;
        }
    }

    /// <summary>Its place at this moment of the room's clock.</summary>
    private void Pose()
    {
        if (landingPoint == null) return;
        var land = landingPoint.Position;
        var yaw = landingPoint.Rotation;
        var hold = land + holdOffset;
        Vector3 at;
        if (!Landing) at = hold;
        else if (!Flying)
        {
            var k = Mathx.Clamp01((float)(Online.Time - landAt) / MathF.Max(0.01f, landSeconds));
            at = Vector3.Lerp(hold, land, 1f - (1f - k) * (1f - k));
        }
        else
        {
            var t = (float)(Online.Time - departAt);
            var up = land + Vector3.UnitY * 12f;
            if (t < liftSeconds) at = Vector3.Lerp(land, up, Mathx.Clamp01(t / liftSeconds));
            else
            {
                var goal = basePoint != null ? basePoint.Position : land + new Vector3(0f, 60f, 600f);
                var k = Mathx.Clamp01((t - liftSeconds) / MathF.Max(0.01f, flightSeconds));
                at = Vector3.Lerp(up, goal, k * k * (3f - 2f * k));
                var dir = goal - up;
                dir.Y = 0f;
                if (dir.LengthSquared() > 1f) yaw = Quat.LookRotation(Vector3.Normalize(dir));
            }
        }
        Transform.SetPositionAndRotation(at, yaw);
    }

    // ---- seats and damage ----

    public override void ApplyDamage(float val, int fromWhom) { }

    public override void OnPlayerSitMeRPC(int playerViewId)
    {
        if (rb != null) rb.IsKinematic = true;
        base.OnPlayerSitMeRPC(playerViewId);
        Boarded(playerViewId);
    }

    public override void OnPassengerSitMe(int playerViewId)
    {
        base.OnPassengerSitMe(playerViewId);
        if (rb != null) rb.IsKinematic = true;
        Boarded(playerViewId);
    }

    private void Boarded(int playerViewId)
    {
        var c = Online.FindView(playerViewId)?.GetComponent<CharacterMotor>();
        if (c != null && c && EliteSquadResqueManager.instance is { } m && m) m.OnSomePlayerSitHeli(c);
        HelicopterSound?.Play();
    }
}
