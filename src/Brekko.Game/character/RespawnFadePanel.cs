/*
 * Raises the image's alpha to 0.75 over 0.6 s, holds it for 0.3 s, then lets it fall to 0 over a
 * last 0.3 s. Show starts that run and keeps it in fade, so a further Show can stop it first;
 * Flash clears the field when it ends.
 */
using System.Collections;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>The white flash of a respawn.</summary>
public sealed class RespawnFadePanel : Behaviour
{
    public UiImage? fadeImg;

    private Routine? fade;

    public void Show()
    {
        SceneObject.SetActive(true);
        if (fadeImg == null) return;
        // The flash outlives its own panel's hiding: the window runs it.
        var host = GameWindow.instance != null ? GameWindow.instance : (Behaviour)this;
        // A flash asked for during another starts at full strength: Flash reads 0.75 as its start
        // value, so its 0.6 s rise stays flat.
        if (fade != null) { host.StopRoutine(fade); SetAlpha(0.75f); }
        fade = host.StartRoutine(Flash());
    }

    private IEnumerator Flash()
    {
        var from = fadeImg!.color.A;
        var t = 0f;
        while (t < 0.6f)
        {
            SetAlpha(from + (0.75f - from) * (t / 0.6f));
            yield return null;
            t += Time.Delta;
        }
        SetAlpha(0.75f);
        yield return new WaitSeconds(0.3f);
        SceneObject.SetActive(false);
        t = 0f;
        while (t < 0.3f)
        {
            SetAlpha(0.75f * (1f - t / 0.3f));
            yield return null;
            t += Time.Delta;
        }
        SetAlpha(0f);
        fade = null;
    }

    private void SetAlpha(float a)
    {
        if (fadeImg != null) fadeImg.color = new Color(fadeImg.color.R, fadeImg.color.G, fadeImg.color.B, a);
    }
}
