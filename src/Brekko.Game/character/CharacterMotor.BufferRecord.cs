using System.Numerics;

namespace Brekko.Game.character;

public sealed partial class CharacterMotor
{
    /// <summary>One received movement sample, stamped with the synchronised server time of its arrival.</summary>
    public struct BufferRecord
    {
        public Vector3 pos;
        public double time;
        public float spineAngle;
        public float eulerY;
    }
}
