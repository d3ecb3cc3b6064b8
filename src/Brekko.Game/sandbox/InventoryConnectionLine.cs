/*
 * Draws a two-point line whose near end is read afresh from the gun each late update, while the
 * far end stays at the last point given to SetEndPos.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.character;

namespace Brekko.Game.sandbox;

/// <summary>The line from a character's gun to the object it holds, seen on every client.</summary>
public sealed class InventoryConnectionLine : Behaviour
{
    public LineRenderer? lineRenderer;
    [NonSerialized] public Transform? startPos;
    [NonSerialized] public Vector3 endPos;
    [NonSerialized] public CharacterMotor? myPlayer;

    protected override void OnCreate()
    {
        lineRenderer ??= GetComponent<LineRenderer>();
        myPlayer = GetComponentInParent<CharacterMotor>();
        if (lineRenderer != null) lineRenderer.Enabled = false;
    }

    protected override void OnStart() => startPos = Muzzle();

    /// <summary>
    /// Without a live character or weapon manager, the line starts at this object's own transform.
    /// </summary>
    private Transform Muzzle() =>
        myPlayer != null && myPlayer && myPlayer.playerWeaponManager is { } w && w ? w.FirstBulletPivot() : Transform;

    public bool IsShown => lineRenderer != null && lineRenderer.Enabled;

    protected override void OnLateUpdate()
    {
        if (lineRenderer == null || !lineRenderer.Enabled) return;
        lineRenderer.SetPosition(0, Muzzle().Position);
        lineRenderer.SetPosition(1, endPos);
    }

    public void Show(bool show)
    {
        // Repeating the current state changes nothing, so a shown line keeps its endPos.
        if (lineRenderer == null || lineRenderer.Enabled == show) return;
        lineRenderer.Enabled = show;
        // Collapses the line to a point, hiding any stale end; SetEndPos must therefore follow
        // Show(true).
        endPos = Muzzle().Position;
        lineRenderer.SetPosition(0, endPos);
        lineRenderer.SetPosition(1, endPos);
    }

    /// <summary>
    /// Reads the position once, so a moving target needs repeated calls.
    /// </summary>
    public void SetEndPos(Transform t) => endPos = t.Position;

    public void SetEndPos(Vector3 p) => endPos = p;
}
