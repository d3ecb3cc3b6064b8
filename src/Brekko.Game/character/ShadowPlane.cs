/*
 * Casts a line down from the object each late update and moves the object itself to the hit, 0.02
 * along the surface normal to keep it off the ground.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.Rendering;

namespace Brekko.Game.character;

/// <summary>A drop shadow laid on the ground up to 10 units below; hidden when there is none.</summary>
public sealed class ShadowPlane : Behaviour
{
    public int shadowPlaneLayers = -1;
    [NonSerialized] public MeshRenderer? shadowPlane;
    [NonSerialized] public RayHit hit;

    protected override void OnStart() => shadowPlane = GetComponent<MeshRenderer>();

    protected override void OnLateUpdate()
    {
        if (shadowPlane == null) return;
        var p = Transform.Position;
        if (Physics.LineCast(p + Vector3.UnitY * 0.1f, p - Vector3.UnitY * 10f, out hit, shadowPlaneLayers, QueryTriggers.Ignore))
        {
            shadowPlane.Enabled = true;
            Transform.Position = hit.Point + hit.Normal * 0.02f;
        }
        else
        {
            // Only the renderer goes off, so this method can still find ground later and show the
            // shadow again.
            shadowPlane.Enabled = false;
        }
    }
}
