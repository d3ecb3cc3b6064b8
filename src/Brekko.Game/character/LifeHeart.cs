using System.Collections;
using System.Numerics;
using Brekko.Engine;

namespace Brekko.Game.character;

/// <summary>Grows its object from nothing to its own size over two seconds.</summary>
public sealed class LifeHeart : Behaviour
{
    protected override void OnStart() => StartRoutine(Grow());

    private IEnumerator Grow()
    {
        var s = Transform.LocalScale.X;
        Transform.LocalScale = Vector3.Zero;
        var t = 0f;
        while (t < 2f)
        {
            Transform.LocalScale = new Vector3(t / 2f * s);
            yield return null;
            t += Time.Delta;
        }
    }
}
