using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>The on-foot controls of the own character; so far only what a match end and pause mode call.</summary>
public static class GameInputController
{
    /// <summary>Ends whatever the controls hold: the own character's jetpack flight first.</summary>
    public static void StopAll()
    {
        var hub = GameController.instance;
        if (!hub || !hub!.OurPlayer) return;
        var jet = hub.OurPlayer!.myJetPack;
        if (jet != null && jet.isRunning) jet.StopFlight();
    }
}
