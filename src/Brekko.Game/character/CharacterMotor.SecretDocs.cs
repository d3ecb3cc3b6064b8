using Brekko.Engine.Physics;
using Brekko.Game.modes.elitesquad;

namespace Brekko.Game.character;

// The mission's documents: every copy that touches one plays the pick-up sound; the owner's client asks the
// mission's master for it, and the document goes for everyone only when the master grants it.
public sealed partial class CharacterMotor
{
    private bool TouchSecretDoc(Collider other)
    {
        if (other.SceneObject.Tag != SecretDoc.DocTag) return false;
        var doc = other.SceneObject.GetComponentInParent<SecretDoc>();
        if (doc == null || !doc.SceneObject.ActiveSelf) return true;
        if (bonusSounds.secretDoc != null && BonusAudioSource != null && BonusAudioSource) BonusAudioSource.PlayOneShot(bonusSounds.secretDoc);
        AskForSecretDoc(other);
        return true;
    }

    // Asked again now and then while standing on it: the master's copy of this chicken may not have arrived yet.
    private void AskForSecretDoc(Collider other)
    {
        if (!isOwner || !IsAlive || isPaused) return;
        var doc = other.SceneObject.GetComponentInParent<SecretDoc>();
        if (doc == null || !doc.SceneObject.ActiveSelf || ElitSquadeGameManager.instance is not { } m || !m) return;
        nextCaseAsk = Now() + 0.5f;
        m.OnSecretDocCollected(doc);
    }
}
