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
        if (isOwner && IsAlive && ElitSquadeGameManager.instance is { } m && m) m.OnSecretDocCollected(doc);
        return true;
    }
}
