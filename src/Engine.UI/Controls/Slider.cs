using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle that grows along the
/// direction and a handle that rides at the value. Pressing the track sets the value under the
/// pointer and dragging follows it; grabbing the handle keeps the grab point under the pointer.
/// Left and right (or down and up for vertical sliders) step it while it is selected. The fill
/// and the handle are placed by their anchors inside their parents (the track).
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, IMoveHandler
{
    private const float KeyStepFraction = 0.1f;

    private SliderDirection mDirection;
    private float mMinValue;
    private float mMaxValue = 1f;
    private bool mWholeNumbers;
    private float mValue;
    private UIRect? mFillRect;
    private UIRect? mHandleRect;
    private Vector2 mGrab;

    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction
    {
        get => mDirection;
        set
        {
            mDirection = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => mMinValue;
        set
        {
            mMinValue = value;
            Set(mValue, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => mMaxValue;
        set
        {
            mMaxValue = value;
            Set(mValue, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Values are rounded to integers.</summary>
    public bool WholeNumbers
    {
        get => mWholeNumbers;
        set
        {
            mWholeNumbers = value;
            Set(mValue, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => mValue;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        get => MathUtil.Approximately(mMinValue, mMaxValue) ? 0f : MathUtil.Clamp01((mValue - mMinValue) / (mMaxValue - mMinValue));
        set => Value = mMinValue + (mMaxValue - mMinValue) * MathUtil.Clamp01(value);
    }

    /// <summary>Stretched from the start of the track to the value.</summary>
    public UIRect? FillRect
    {
        get => mFillRect;
        set
        {
            mFillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value; its parent is the track the pointer acts on.</summary>
    public UIRect? HandleRect
    {
        get => mHandleRect;
        set
        {
            mHandleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (for code that mirrors a model).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != PointerButton.Primary || !IsInteractable() || Track is not { } track)
        {
            return;
        }

        mGrab = SliderGeometry.GrabOffset(track, mHandleRect, data.Position);
        FollowPointer(track, data.Position);
    }

    /// <summary>A slider follows the pointer from the press on, not after the drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary && IsInteractable() && Track is { } track)
        {
            FollowPointer(track, data.Position);
        }
    }

    public void OnMove(AxisEventData data)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        float sign = SliderGeometry.MoveSign(mDirection, data.MoveDir);
        if (sign == 0f)
        {
            return;
        }

        float step = mWholeNumbers ? 1f : (mMaxValue - mMinValue) * KeyStepFraction;
        Value = mValue + sign * step;
        data.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>The rectangle the pointer acts on: the handle's parent, else the fill's, else the slider's own.</summary>
    private UIRect? Track => mHandleRect?.Parent as UIRect ?? mFillRect?.Parent as UIRect ?? Transform as UIRect;

    private void FollowPointer(UIRect track, Vector2 screenPoint)
    {
        if (SliderGeometry.FractionAlong(track, screenPoint, mGrab, 0f, mDirection) is { } fraction)
        {
            NormalizedValue = fraction;
        }
    }

    private void Set(float value, bool notify)
    {
        float low = MathF.Min(mMinValue, mMaxValue);
        float high = MathF.Max(mMinValue, mMaxValue);
        value = Math.Clamp(value, low, high);
        if (mWholeNumbers)
        {
            value = MathF.Round(value);
        }

        if (value == mValue)
        {
            return;
        }

        mValue = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        int axis = SliderGeometry.AxisOf(mDirection);
        bool reversed = SliderGeometry.IsReversed(mDirection);
        float n = NormalizedValue;
        if (mFillRect is not null)
        {
            SliderGeometry.SetAnchorsAlong(mFillRect, axis, reversed ? 1f - n : 0f, reversed ? 1f : n);
        }

        if (mHandleRect is not null)
        {
            float at = reversed ? 1f - n : n;
            SliderGeometry.SetAnchorsAlong(mHandleRect, axis, at, at);
        }
    }
}
