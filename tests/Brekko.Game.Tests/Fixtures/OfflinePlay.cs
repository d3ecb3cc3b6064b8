using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.weapons;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.Fixtures;

/// <summary>
/// One player's offline match, piece by piece: ground to stand on, a room of one, the own chicken in it, and
/// the match rig's weapon pools.
/// </summary>
public static class OfflinePlay
{
    /// <summary>A 100 by 100 ground whose top is at height 0.</summary>
    public static SceneObject Floor()
    {
        var floor = new SceneObject("Floor") { Layer = Layers.NameToLayer("Ground") };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        return floor;
    }

    /// <summary>Offline play on and inside a room of that name.</summary>
    public static void EnterRoom(string name)
    {
        Online.OfflineMode = true;
        Assert.True(Online.CreateRoom(name));
        Assert.True(EngineLoop.StepUntil(() => Online.InRoom, 50));
    }

    /// <summary>The own "P_Player" created over the (offline) network, its first creation byte the side.</summary>
    public static CharacterMotor Spawn(Vector3 at, byte team = 0)
    {
        var motor = Online.Instantiate("P_Player", at, Quaternion.Identity, [team, 0, 0, 0, 0, 0, 0, 0, 0, 0])!.GetComponent<CharacterMotor>()!;
        Assert.True(motor.IsMine);
        return motor;
    }

    /// <summary>The match rig's pools of bullets, rockets and effects, read fresh from their document.</summary>
    public static WeaponsPoolManager Pools()
    {
        var file = Path.Combine(Resources.ContentRoot, "templates", "match", "WeaponsPool.json");
        var template = DocumentLoader.ReadTemplate(File.ReadAllText(file), "match/WeaponsPool", out var errors) ?? throw new InvalidOperationException(string.Join("; ", errors));
        return SceneObject.Instantiate(template).GetComponent<WeaponsPoolManager>()!;
    }
}
