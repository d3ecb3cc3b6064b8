using System.Collections;
using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.character;

/// <summary>
/// A hold-to-charge button: while held it shows a progress from 0 to 1 over <see cref="PeriodTime"/>, raises
/// <see cref="OnLongTapComplete"/> once when the hold reaches the period and <see cref="OnLongTapUpIncomplete"/>
/// with the progress reached at every release. Its press and release come from the HUD's pointer bindings.
/// </summary>
public sealed class LongTapButton : Behaviour
{
    /// <summary>Raised at every release with the progress reached (1 or slightly more after a full hold).</summary>
    public event Action<float>? OnLongTapUpIncomplete;
    /// <summary>The same release in the scene's bindings; the progress is their event value.</summary>
    public List<UiBinding> onLongTapUp = new();
    /// <summary>Called once when a hold reaches the full period (bound in the scene).</summary>
    public List<UiBinding> OnLongTapComplete = new();
    [NonSerialized] public Action? TouchDown;
    [NonSerialized] public Action<float>? TouchUp;

    public float PeriodTime = 1.8f;
    [NonSerialized] public float holdTime;
    [NonSerialized] public float progress;

    private ILongBtnTapUIUpdater? progressListener;
    private Routine? touchCRT;

    protected override void OnStart()
    {
        progressListener = GetComponentInChildren<ILongBtnTapUIUpdater>();
        progressListener?.SetValue(0f);
    }

    public void OnTouchDown()
    {
        holdTime = Time.Now;
        TouchDown?.Invoke();
        if (touchCRT != null) StopRoutine(touchCRT);
        touchCRT = StartRoutine(Hold());
    }

    private IEnumerator Hold()
    {
        var t = 0f;
        while (true)
        {
            if (t >= PeriodTime)
            {
                UiBinding.InvokeAll(OnLongTapComplete, null, $"long tap on '{Name}'");
                touchCRT = null;
                yield break;
            }
            t += Time.Delta;
            progress = PeriodTime > 0f ? t / PeriodTime : 1f;
            progressListener?.SetValue(progress);
            yield return null;
        }
    }

    public void OnTouchUp()
    {
        OnLongTapUpIncomplete?.Invoke(progress);
        UiBinding.InvokeAll(onLongTapUp, progress, $"long tap release on '{Name}'");
        if (touchCRT != null) StopRoutine(touchCRT);
        touchCRT = null;
        TouchUp?.Invoke(PeriodTime > 0f ? (Time.Now - holdTime) / PeriodTime : 1f);
        progressListener?.SetValue(0f);
        progress = 0f;
    }

    protected override void OnDestroyed() => OnLongTapUpIncomplete = null;
}
