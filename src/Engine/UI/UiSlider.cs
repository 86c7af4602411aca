using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum (0..1 by default), set by pressing or dragging along the slider's
/// rectangle; it stretches its fill rectangle and moves its handle to match.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    [LevelData] float value;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public UiRect? fillRect;
    public UiRect? handleRect;
    public List<EventBinding> onValueChanged = new();

    public event Action<float>? ValueChanged;

    /// <summary>Sets the value (clamped, rounded for whole numbers) and tells the listeners when it changed.</summary>
    public float Value
    {
        get => Clamp(value);
        set
        {
            float v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            Notify();
        }
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (Clamp(value) - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Moves the value a twentieth of the range (at least 1 for whole numbers) up or down, as a key does.</summary>
    public void Step(int direction)
    {
        if (!IsInteractable() || direction == 0) return;
        float step = MathF.Abs(maxValue - minValue) / 20f;
        if (wholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        float sign = direction > 0 == (this.direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) ? -1f : 1f;
        Value = Clamp(value) + sign * step;
    }

    public void SetValueWithoutNotify(float v) => value = Clamp(v);

    float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    internal override void HandleDown(in UiPointer p)
    {
        base.HandleDown(p);
        if (IsInteractable()) SetFromPointer(p.CanvasPoint);
    }

    internal override void HandleDrag(in UiPointer p)
    {
        if (IsInteractable()) SetFromPointer(p.CanvasPoint);
    }

    void SetFromPointer(Vector2 canvasPoint)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null || !Matrix3x2.Invert(rect.CanvasMatrix, out var inv)) return;
        var local = Vector2.Transform(canvasPoint, inv);
        var r = rect.rect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.xMin) / MathF.Max(r.width, 1e-4f),
            SliderDirection.RightToLeft => (r.xMax - local.X) / MathF.Max(r.width, 1e-4f),
            SliderDirection.BottomToTop => (local.Y - r.yMin) / MathF.Max(r.height, 1e-4f),
            _ => (r.yMax - local.Y) / MathF.Max(r.height, 1e-4f),
        };
        normalizedValue = t;
    }

    // Game code may set the field directly (a loading bar), so the visuals follow it every frame.
    protected internal override void LateUpdate() => UpdateVisuals();

    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            if (horizontal)
            {
                fillRect.anchorMin = new Vector2(reverse ? 1 - n : 0, 0);
                fillRect.anchorMax = new Vector2(reverse ? 1 : n, 1);
            }
            else
            {
                fillRect.anchorMin = new Vector2(0, reverse ? 1 - n : 0);
                fillRect.anchorMax = new Vector2(1, reverse ? 1 : n);
            }
        }
        if (handleRect != null)
        {
            float at = reverse ? 1 - n : n;
            handleRect.anchorMin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            handleRect.anchorMax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    void Notify()
    {
        UpdateVisuals();
        InvokeBindings(onValueChanged, "value changed");
        try { ValueChanged?.Invoke(value); }
        catch (Exception e) { Log.Error($"A value handler of {this} failed: {e.Message}"); }
    }
}
