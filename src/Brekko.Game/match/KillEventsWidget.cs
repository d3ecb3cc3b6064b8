/*
 * Shows a badge and plays its sound for 1.3 seconds when an event of the hub or a direct call
 * reports it; the public handlers differ only in the badge and clip they pass to ShowBadge, which
 * starts HideLater to switch the badge off.
 */
using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Audio;

namespace Brekko.Game.match;

/// <summary>The short badges with a sound for a kill, a kill assist and a revenge.</summary>
public sealed class KillEventsWidget : Behaviour
{
    public SceneObject? kill;
    public SceneObject? killAssist;
    public SceneObject? revenge;
    public AudioClip? killSoundFX;
    public AudioClip? killAssistSoundFX;
    public AudioClip? revengeSoundFX;
    [NonSerialized] public AudioSource? audioSource;

    // The hub's own-kill events light the badges, so the killer sees the kill it made.
    protected override void OnCreate()
    {
        GameController.PlayerMakeKill += OnPlayerMakeKill;
        GameController.PlayerMakeKillAssist += OnPlayerMakeKillAssist;
    }

    protected override void OnDestroyed()
    {
        // The events are reached through the type, not an instance, so they would keep calling
        // this widget after its destruction if it stayed subscribed.
        GameController.PlayerMakeKill -= OnPlayerMakeKill;
        GameController.PlayerMakeKillAssist -= OnPlayerMakeKillAssist;
    }

    protected override void OnStart() => audioSource = GetComponent<AudioSource>();

    public void OnPlayerMakeKill() => ShowBadge(kill, killSoundFX);

    public void OnPlayerMakeKillAssist() => ShowBadge(killAssist, killAssistSoundFX);

    /// <summary>
    /// Not subscribed in OnCreate, so it runs only when called directly.
    /// </summary>
    public void OnPlayerMakeRevenge() => ShowBadge(revenge, revengeSoundFX);

    private void ShowBadge(SceneObject? badge, AudioClip? clip)
    {
        // An unassigned badge skips the sound as well.
        if (badge == null) return;
        badge.SetActive(true);
        // Until OnStart has found the source, a badge shows silently.
        audioSource?.PlayOneShot(clip);
        StartRoutine(HideLater(badge));
    }

    private static IEnumerator HideLater(SceneObject badge)
    {
        yield return new WaitSeconds(1.3f);
        // The badge was non-null when the wait began, but may have been destroyed during it.
        if (badge) badge.SetActive(false);
    }
}
