using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Navigation;

/// <summary>
/// Moves every enabled agent once a frame (after the frame callbacks, so destinations set this frame count):
/// each steers along its path and away from nearby agents, walks over the grid's links only, and then
/// overlapping agents are pushed apart within the walkable area.
/// </summary>
internal static class NavCrowd
{
    private static readonly List<NavAgent> Agents = new();
    private static bool registered;

    internal static void Add(NavAgent a)
    {
        if (!registered)
        {
            registered = true;
            EngineLoop.AddSystem(FramePhase.Animation, Step, -100);
            EngineLoop.Resetting += Agents.Clear;
        }
        if (!Agents.Contains(a)) Agents.Add(a);
    }

    internal static void Remove(NavAgent a) => Agents.Remove(a);

    private static void Step(float dt)
    {
        if (!(dt > 0f) || Agents.Count == 0) return;
        var grid = NavMesh.Active;
        if (grid == null) return;
        foreach (var a in Agents) a.Sync();
        foreach (var a in Agents)
        {
            if (a.span < 0) continue;
            var wanted = a.Wanted();
            if (a.avoidOthers && wanted != Vector3.Zero) wanted = Avoid(a, wanted);
            a.velocity = Mathx.MoveTowards(a.velocity, wanted, MathF.Max(0.1f, a.acceleration) * dt);
            Walk(grid, a, a.velocity * dt);
            a.Turn(dt);
        }
        for (var round = 0; round < 4; round++) Separate(grid);
        foreach (var a in Agents) a.written = a.Transform.Position;
    }

    /// <summary>Bends the wanted velocity away from agents close ahead that come the other way, keeping its speed at most.</summary>
    private static Vector3 Avoid(NavAgent a, Vector3 wanted)
    {
        var pos = a.Transform.Position;
        var push = Vector3.Zero;
        foreach (var o in Agents)
        {
            if (o == a || !o.avoidOthers || o.span < 0) continue;
            var d = pos - o.Transform.Position;
            if (MathF.Abs(d.Y) > 1.5f) continue;
            d.Y = 0f;
            var range = a.radius + o.radius + 0.3f;
            var dist = d.Length();
            if (dist >= range || dist < 1e-5f) continue;
            // Only those ahead coming the other way are steered round; the rest are pushed aside on contact.
            if (Vector3.Dot(-d, wanted) <= 0f || Vector3.Dot(o.velocity, wanted) >= 0f) continue;
            push += d / dist * (1f - dist / range);
        }
        if (push == Vector3.Zero) return wanted;
        var speed = wanted.Length();
        var turned = wanted + push * speed * 1.5f;
        var len = turned.Length();
        return len > speed && len > 0f ? turned / len * speed : turned;
    }

    /// <summary>Moves an agent by a displacement over the grid, in steps of under half a cell, sliding along edges.</summary>
    internal static bool Walk(NavGrid grid, NavAgent a, Vector3 delta)
    {
        delta.Y = 0f;
        var len = delta.Length();
        if (len < 1e-7f) return true;
        var steps = Math.Max(1, (int)MathF.Ceiling(len / (grid.CellSize * 0.45f)));
        var part = delta / steps;
        var pos = a.Transform.Position;
        var moved = true;
        for (var i = 0; i < steps; i++)
        {
            var next = pos + part;
            var s = grid.Step(a.span, next);
            if (s < 0)
            {
                moved = false;
                // Slide along whichever axis is still open.
                var alongX = pos + new Vector3(part.X, 0f, 0f);
                var alongZ = pos + new Vector3(0f, 0f, part.Z);
                if (MathF.Abs(part.X) > 1e-7f && (s = grid.Step(a.span, alongX)) >= 0) next = alongX;
                else if (MathF.Abs(part.Z) > 1e-7f && (s = grid.Step(a.span, alongZ)) >= 0) next = alongZ;
                else break;
            }
            a.span = s;
            pos = new Vector3(next.X, grid.SurfaceY(s, next.X, next.Z), next.Z);
        }
        a.Transform.Position = pos;
        return moved;
    }

    private static void Separate(NavGrid grid)
    {
        for (var i = 0; i < Agents.Count; i++)
        {
            var a = Agents[i];
            if (a.span < 0 || !a.avoidOthers) continue;
            for (var j = i + 1; j < Agents.Count; j++)
            {
                var b = Agents[j];
                if (b.span < 0 || !b.avoidOthers) continue;
                var d = b.Transform.Position - a.Transform.Position;
                if (MathF.Abs(d.Y) > 1.5f) continue;
                d.Y = 0f;
                var min = a.radius + b.radius;
                var dist2 = d.LengthSquared();
                if (dist2 >= min * min) continue;
                var dist = MathF.Sqrt(dist2);
                var dir = dist > 1e-5f ? d / dist : new Vector3(MathF.Cos(i * 2.4f + j), 0f, MathF.Sin(i * 2.4f + j));
                var overlap = min - dist + 0.005f;
                // An agent standing at its goal yields less than one still walking.
                var share = a.Arrived == b.Arrived ? 0.5f : a.Arrived ? 0.25f : 0.75f;
                var movedA = Walk(grid, a, -dir * overlap * share);
                var movedB = Walk(grid, b, dir * overlap * (1f - share));
                // One side against a wall: the other takes the rest.
                if (!movedA) Walk(grid, b, dir * overlap * share);
                if (!movedB) Walk(grid, a, -dir * overlap * (1f - share));
            }
        }
    }
}
