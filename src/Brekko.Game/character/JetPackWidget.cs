using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.character;

/// <summary>The jetpack's fuel bar and its out-of-fuel notice.</summary>
public sealed class JetPackWidget : Behaviour
{
    public UiRect? progressLine;
    public UiLabel? fuelEndedText;

    private Routine? notice;

    /// <param name="scaleK">Fuel left over the most fuel.</param>
    public void UpdateUI(float scaleK)
    {
        var shown = SceneObject.ActiveSelf;
        if (scaleK > 0.01f && !shown) SceneObject.SetActive(true);
        else if (scaleK <= 0.01f && shown) SceneObject.SetActive(false);
        if (scaleK >= 0.01f && progressLine != null)
        {
            var s = progressLine.Transform.LocalScale;
            progressLine.Transform.LocalScale = new Vector3(Math.Min(scaleK, 1f), s.Y, s.Z);
        }
    }

    /// <summary>The jetpack ran dry in flight: the notice punches in and goes after 1.61 s.</summary>
    public void OnFuelEnded()
    {
        if (fuelEndedText == null) return;
        fuelEndedText.SceneObject.SetActive(true);
        if (notice != null) StopRoutine(notice);
        // The bar's object may be hidden with no fuel left; the notice runs on the HUD's own window.
        var host = Brekko.Game.match.GameWindow.instance ?? (Behaviour)this;
        notice = host.StartRoutine(Notice(fuelEndedText));
    }

    private static IEnumerator Notice(UiLabel text)
    {
        var t = 0f;
        while (t < 0.3f)
        {
            // A damped swing of the scale by up to 0.2 over 0.3 s, ten swings.
            var k = t / 0.3f;
            var s = 1f + 0.2f * (1f - k) * MathF.Sin(k * MathF.PI * 10f);
            text.Transform.LocalScale = new Vector3(s, s, 1f);
            yield return null;
            t += Time.Delta;
        }
        text.Transform.LocalScale = Vector3.One;
        yield return new WaitSeconds(1.31f);
        text.SceneObject.SetActive(false);
    }

    public void HideFuelText()
    {
        if (fuelEndedText != null) fuelEndedText.SceneObject.SetActive(false);
    }
}
