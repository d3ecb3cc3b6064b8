using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's rectangle.
/// The fill rectangle's anchors span the value's share and the handle's anchors sit at it.
/// </summary>
public sealed class UiSlider : UiControl, IDragBeginHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public UiRect? fillRect;
    public UiRect? handleRect;
    public List<UiBinding> onValueChanged = new();

    public event Action<float>? ValueChanged;

    /// <summary>The value; setting it clamps (and rounds for whole numbers), moves fill and handle, and notifies on change.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(value, notify: false, force: true);
    }

    protected internal override void OnStart() => Place();

    public override void OnPress(PointerEvent e)
    {
        base.OnPress(e);
        if (Interactable) FromPointer(e.Position);
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (Interactable) FromPointer(e.Position);
    }

    private void FromPointer(Vector2 screen)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null || !rect.ScreenToLocal(screen, out var p)) return;
        var r = rect.LocalRect;
        var t = direction switch
        {
            SliderDirection.LeftToRight => (p.X - r.X) / r.Width,
            SliderDirection.RightToLeft => 1f - (p.X - r.X) / r.Width,
            SliderDirection.BottomToTop => (p.Y - r.Y) / r.Height,
            _ => 1f - (p.Y - r.Y) / r.Height,
        };
        if (float.IsFinite(t)) NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private void Set(float v, bool notify, bool force = false)
    {
        if (!float.IsFinite(v))
        {
            Log.Warning($"slider '{Name}': value {v} ignored");
            return;
        }
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Rounding may step past a bound that is not whole itself: stay on the whole numbers inside the range.
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), MathF.Ceiling(lo), MathF.Max(MathF.Ceiling(lo), MathF.Floor(hi)));
        if (v == value && !force) return;
        var changed = v != value;
        value = v;
        Place();
        if (notify && changed) UiNotify.Raise(ValueChanged, v, onValueChanged, $"value of slider '{Name}'");
    }

    private void Place()
    {
        var n = NormalizedValue;
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (EngineObject.Alive(fillRect))
        {
            var (from, to) = reversed ? (1f - n, 1f) : (0f, n);
            fillRect.anchorMin = vertical ? new Vector2(0f, from) : new Vector2(from, 0f);
            fillRect.anchorMax = vertical ? new Vector2(1f, to) : new Vector2(to, 1f);
        }
        if (EngineObject.Alive(handleRect))
        {
            var at = reversed ? 1f - n : n;
            handleRect.anchorMin = vertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            handleRect.anchorMax = vertical ? new Vector2(1f, at) : new Vector2(at, 1f);
        }
    }
}
