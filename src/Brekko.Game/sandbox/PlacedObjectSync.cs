using System.Numerics;
using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Net.Views;

namespace Brekko.Game.sandbox;

/// <summary>
/// The motion stream of a placed object: like <see cref="SyncMove"/>, but a resting object is written only
/// once every <see cref="keyPeriod"/>, so a room full of still objects costs little while late joiners and
/// missed messages still find the pose.
/// </summary>
public sealed class PlacedObjectSync : SyncMove
{
    /// <summary>Seconds between two writes of an object that has not moved.</summary>
    public float keyPeriod = 2f;
    /// <summary>Movement, in units or degrees, under which an object counts as resting.</summary>
    public float restTolerance = 0.005f;

    [NonSerialized] private Vector3 sentPos = new(float.NaN);
    [NonSerialized] private Quaternion sentRot = Quaternion.Identity;
    [NonSerialized] private float keyAt = float.NegativeInfinity;

    public override void OnStream(NetStream stream, StreamInfo info)
    {
        if (!stream.IsWriting)
        {
            base.OnStream(stream, info);
            return;
        }
        var t = tr ?? Transform;
        var now = Time.Now;
        var moved = !(Vector3.Distance(t.Position, sentPos) <= restTolerance)
            || MathF.Abs(Quaternion.Dot(t.Rotation, sentRot)) < 1f - restTolerance * 0.001f;
        if (!moved && now - keyAt < keyPeriod) return;
        var before = lastSendTime;
        base.OnStream(stream, info);
        if (lastSendTime == before) return;
        sentPos = t.Position;
        sentRot = t.Rotation;
        keyAt = now;
    }
}
