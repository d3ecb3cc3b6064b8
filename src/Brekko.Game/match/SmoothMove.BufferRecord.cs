using System.Numerics;

namespace Brekko.Game.match;

public sealed partial class SmoothMove
{
    /// <summary>One motion sample and the network time at which it was added.</summary>
    public struct BufferRecord
    {
        public Vector3 pos;
        public Quaternion rot;
        public double time;
    }
}
