using Brekko.Engine.Physics;
using Brekko.Game.match;
using Brekko.Game.modes.captureflag;

namespace Brekko.Game.character;

// Capture the flag: the own character touching the other side's free case asks the master for it.
public sealed partial class CharacterMotor
{
    private float nextCaseAsk;

    // Standing on a case after a refusal (the master's copy of this chicken had not arrived yet) asks again now and then.
    protected override void OnTriggerStay(Collider other)
    {
        if (!isOwner || Now() < nextCaseAsk) return;
        var tag = other.SceneObject.Tag;
        if (tag == SecretCase.CaseATag || tag == SecretCase.CaseBTag) TouchCase(other);
        else if (tag == modes.elitesquad.SecretDoc.DocTag) AskForSecretDoc(other);
    }

    private static float Now() => Brekko.Engine.Core.Time.Now;

    /// <summary>True when the trigger was a case (taken or not), so nothing else looks at it.</summary>
    private bool TouchCase(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag != SecretCase.CaseATag && tag != SecretCase.CaseBTag) return false;
        if (!isOwner || MultiplayerController.gameType != GameMode.CaptureFlag) return true;
        if (CaptureFlagManager.instance is not { } manager || !manager || !manager.isInitialized) return true;
        if (other.SceneObject.GetComponentInParent<SecretCase>() is not { } c) return true;
        var mine = tag == SecretCase.CaseATag ? myTeam == TeamID.TeamB : myTeam == TeamID.TeamA;
        if (!mine || !c.IsPickable || !IsAlive || isPaused) return true;
        nextCaseAsk = Now() + 0.5f;
        c.SetOwner(this);
        return true;
    }
}
