using System.Numerics;
using Brekko.Engine;

namespace Brekko.Game.sandbox.runner;

/// <summary>The runner's scrolling ground and clouds and its speed, which grows slowly while a run goes on.</summary>
public sealed class KX_LevelManager : Behaviour
{
    public float startLvlSpeed = 3f;
    /// <summary>Ground marks, scrolled at the level's speed and wrapped around within <see cref="wrapWidth"/>.</summary>
    public List<Transform> groundChunks = new();
    /// <summary>Clouds, scrolled at a ninth of it.</summary>
    public List<Transform> cloudChunks = new();
    public float wrapWidth = 12f;
    [NonSerialized] public float _levelSpeed = -1f;

    public float LevelSpeed => _levelSpeed < 0f ? startLvlSpeed : _levelSpeed;

    /// <summary>One step of a run: the speed grows, the ground and clouds scroll.</summary>
    public void Step(float dt, bool running)
    {
        if (_levelSpeed < 0f) _levelSpeed = startLvlSpeed;
        if (!running) return;
        _levelSpeed += dt / 10f;
        Scroll(groundChunks, _levelSpeed * dt);
        Scroll(cloudChunks, _levelSpeed * 0.11f * dt);
    }

    private void Scroll(List<Transform> chunks, float dx)
    {
        var half = wrapWidth * 0.5f;
        foreach (var c in chunks)
        {
            if (c == null || !c) continue;
            var p = c.LocalPosition;
            var x = p.X - dx;
            if (x < -half) x += wrapWidth;
            c.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    /// <summary>The music's pitch for the speed reached (1 at the start, rising with the speed).</summary>
    public float LvlSpeedPitch() => (LevelSpeed - startLvlSpeed) * 0.5f / startLvlSpeed + 1f;
}
