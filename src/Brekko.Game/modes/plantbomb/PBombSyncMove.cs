using System.Numerics;
using Brekko.Engine.Maths;
using Brekko.Engine;

namespace Brekko.Game.modes.plantbomb;

/// <summary>
/// The bomb's motion: the master's copy streams its place; the others ease toward the last one received, however
/// old, except while it is carried, when the carrier's pivot places it on every client.
/// </summary>
public sealed class PBombSyncMove : match.SyncMove
{
    public PlantingBomb? myBomb;

    /// <summary>A place this client set itself (a reset, a plant): the easing starts from it.</summary>
    public void Snap(Vector3 position, Quaternion rotation)
    {
        correctPlayerPos = position;
        correctPlayerRot = rotation;
    }

    protected override void SmoothStep()
    {
        if (IsOwnersCopy || myBomb == null || myBomb.status == PlantingBomb.PlantBombStatus.Hold) return;
        var t = tr ?? Transform;
        var f = Mathx.Clamp01(Time.Delta * SmoothingDelay);
        t.SetPositionAndRotation(t.Position + (correctPlayerPos - t.Position) * f, Quat.Slerp(t.Rotation, correctPlayerRot, f));
    }
}
