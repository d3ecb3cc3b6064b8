using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Net.Views;

namespace Brekko.Game.match;

/// <summary>
/// Buffered interpolation of a remote object's motion: another component hands it every received sample,
/// it keeps the last four and draws the object 0.2 s behind network time between the two samples around it.
/// </summary>
public sealed partial class SmoothMove : Behaviour
{
    /// <summary>The object rests when no sample came for this long.</summary>
    public const float RestAfter = 0.8f;
    private const int BufferSize = 4;

    [NonSerialized] public List<BufferRecord> BufferedPositions = new(BufferSize + 1);
    /// <summary>The object's view; looked up on the object when the scene left it empty.</summary>
    public NetworkView? networkView;
    [NonSerialized] public float _lastActTime;
    [NonSerialized] public int index;
    [NonSerialized] public double bufPhTime;

    /// <summary>The render time: network time minus 0.2 s.</summary>
    public static double myNetworkTime => GameController.NetworkTime - CharacterDelay;

    private const float CharacterDelay = 0.2f;

    protected override void OnCreate()
    {
        networkView ??= GetComponent<NetworkView>();
        AddStreamPack(Transform.Position, Transform.Rotation);
    }

    /// <summary>One motion sample from the object's owner, stamped here with the current network time.</summary>
    public void AddStreamPack(Vector3 recivedPlayerPos, Quaternion recivedPlayerRot)
    {
        BufferedPositions.Add(new BufferRecord { pos = recivedPlayerPos, rot = recivedPlayerRot, time = GameController.NetworkTime });
        if (BufferedPositions.Count > BufferSize) BufferedPositions.RemoveAt(0);
        _lastActTime = Time.Now;
    }

    protected override void OnUpdate()
    {
        if (Time.Now - _lastActTime > RestAfter) return;
        if (networkView != null && networkView.IsMine) return;
        var samples = BufferedPositions;
        if (samples.Count < 2)
        {
            if (samples.Count == 1) Place(samples[0]);
            return;
        }
        bufPhTime = myNetworkTime;
        index = -1;
        for (var i = samples.Count - 1; i >= 0; i--)
        {
            if (samples[i].time < bufPhTime)
            {
                index = i;
                break;
            }
        }
        if (index == -1)
        {
            Place(samples[0]);
            return;
        }
        if (index == samples.Count - 1)
        {
            Place(samples[index]);
            return;
        }
        var a = samples[index];
        var b = samples[index + 1];
        var t = Mathx.Clamp01((float)((bufPhTime - a.time) / (b.time - a.time)));
        Transform.SetPositionAndRotation(a.pos + (b.pos - a.pos) * t, Quat.Lerp(a.rot, b.rot, t));
    }

    private void Place(in BufferRecord r) => Transform.SetPositionAndRotation(r.pos, r.rot);
}
