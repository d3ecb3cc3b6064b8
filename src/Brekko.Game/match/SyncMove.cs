using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;
using Brekko.Net.Views;

namespace Brekko.Game.match;

/// <summary>
/// The generic motion synchroniser of a networked object: the owner writes its position and up to three
/// rotation angles (one byte each) at most every <see cref="syncPeriod"/> seconds; every other client eases
/// the object towards the last values. Derived synchronisers may replace the per-frame step.
/// </summary>
public class SyncMove : Behaviour, IStreamObserver
{
    /// <summary>Remote copies stop easing when no message came for this long.</summary>
    public const float RestAfter = 0.5f;

    /// <summary>Easing rate per second of remote copies.</summary>
    public float SmoothingDelay = 5f;
    /// <summary>Least time in seconds between two written messages.</summary>
    public float syncPeriod = 0.15f;
    public bool syncRotX = true;
    public bool syncRotY = true;
    public bool syncRotZ = true;

    [NonSerialized] public Vector3 correctPlayerPos;
    [NonSerialized] public Quaternion correctPlayerRot = Quaternion.Identity;
    [NonSerialized] public Vector3 correctPlayerRotE;
    [NonSerialized] public float lastActTime = -1f;
    [NonSerialized] protected Transform? tr;
    [NonSerialized] protected NetworkView? _networkView;
    [NonSerialized] private bool _isInitedFirstPos;
    [NonSerialized] private bool _isInitedSecondPos;
    [NonSerialized] public float lastSendTime;

    protected override void OnCreate()
    {
        tr = Transform;
        _networkView = GetComponent<NetworkView>();
        correctPlayerPos = tr.Position;
        correctPlayerRot = tr.Rotation;
    }

    protected bool IsOwnersCopy => _networkView != null && _networkView.IsMine;

    public virtual void OnStream(NetStream stream, StreamInfo info)
    {
        var t = tr ?? Transform;
        if (stream.IsWriting)
        {
            var now = Time.Now;
            if (now - lastSendTime < syncPeriod) return;
            lastSendTime = now;
            stream.Send(t.Position);
            var euler = t.EulerAngles;
            if (syncRotX) stream.Send(GeneralUtils.AngleToByte(euler.X));
            if (syncRotY) stream.Send(GeneralUtils.AngleToByte(euler.Y));
            if (syncRotZ) stream.Send(GeneralUtils.AngleToByte(euler.Z));
            return;
        }
        if (!stream.TryReceive<Vector3>(out var pos) || !float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return;
        var angles = correctPlayerRotE;
        if (!ReadAngle(stream, syncRotX, ref angles.X) || !ReadAngle(stream, syncRotY, ref angles.Y) || !ReadAngle(stream, syncRotZ, ref angles.Z)) return;
        correctPlayerPos = pos;
        correctPlayerRotE = angles;
        correctPlayerRot = Quat.Euler(correctPlayerRotE);
        if (!_isInitedFirstPos || !_isInitedSecondPos)
        {
            t.SetPositionAndRotation(correctPlayerPos, correctPlayerRot);
            lastActTime = -1f;
            if (_isInitedFirstPos) _isInitedSecondPos = true;
            _isInitedFirstPos = true;
            return;
        }
        lastActTime = Time.Now;
    }

    private static bool ReadAngle(NetStream stream, bool present, ref float angle)
    {
        if (!present) return true;
        if (!stream.TryReceive<byte>(out var b)) return false;
        angle = GeneralUtils.ByteToAngle(b);
        return true;
    }

    protected override void OnUpdate() => SmoothStep();

    /// <summary>Eases a remote copy toward the last received pose; rests when messages stopped.</summary>
    protected virtual void SmoothStep()
    {
        if (IsOwnersCopy || Time.Now - lastActTime > RestAfter) return;
        var t = tr ?? Transform;
        var f = Mathx.Clamp01(Time.Delta * SmoothingDelay);
        t.SetPositionAndRotation(t.Position + (correctPlayerPos - t.Position) * f, Quat.Slerp(t.Rotation, correctPlayerRot, f));
    }
}
