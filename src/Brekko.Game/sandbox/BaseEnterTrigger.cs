using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.sandbox;

/// <summary>
/// A base gate: it stands for everyone, and disappears on the client of each player of its own side (and in
/// single play) once that player's character exists, whether the gate or the character came first.
/// </summary>
public sealed class BaseEnterTrigger : Behaviour
{
    public TeamID team;

    protected override void OnCreate()
    {
        if (GetComponent<Collider>() is { } c) c.Enabled = true;
        GameController.OurPlayerCreated += OnOurPlayerCreated;
    }

    protected override void OnStart()
    {
        // A gate made after the own character (a late part of the map, a template placed later) looks now.
        if (GameController.instance && GameController.instance!.OurPlayer is { } me && me) OnOurPlayerCreated(me);
    }

    public void OnOurPlayerCreated(CharacterMotor player)
    {
        var mine = MultiplayerController.instance ? MultiplayerController.instance!.playerSelectedTeamID : TeamID.None;
        if (team == mine || MultiplayerController.gameType == GameMode.Single) SceneObject.SetActive(false);
    }

    protected override void OnDestroyed() => GameController.OurPlayerCreated -= OnOurPlayerCreated;
}
