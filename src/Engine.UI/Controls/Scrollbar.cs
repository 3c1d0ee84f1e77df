using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A handle that covers <see cref="Size"/> of its track and sits at <see cref="Value"/> (0 at
/// the start of the direction, 1 at its end). Dragging the handle moves it with the pointer;
/// pressing the track beside it moves it one page (its size) toward the pointer. With
/// <see cref="NumberOfSteps"/> above 1 the value snaps to that many evenly spaced stops.
/// A scroll view links to it both ways.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IDragHandler, IMoveHandler
{
    private const float KeyStep = 0.1f;

    private SliderDirection mDirection;
    private float mValue;
    private float mSize = 0.2f;
    private int mNumberOfSteps;
    private UIRect? mHandleRect;
    private Vector2 mGrab;
    private bool mDraggingHandle;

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

    /// <summary>Where the handle is, from 0 to 1, snapped to the steps when there are any.</summary>
    public float Value
    {
        get => Snap(mValue);
        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a fraction of the track, from 0 to 1.</summary>
    public float Size
    {
        get => mSize;
        set
        {
            value = MathUtil.Clamp01(value);
            if (mSize != value)
            {
                mSize = value;
                UpdateVisuals();
            }
        }
    }

    /// <summary>0 or 1 for a continuous value; otherwise the number of stops from 0 to 1, ends included.</summary>
    public int NumberOfSteps
    {
        get => mNumberOfSteps;
        set
        {
            mNumberOfSteps = Math.Max(0, value);
            Set(mValue, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The handle; its parent is the track.</summary>
    public UIRect? HandleRect
    {
        get => mHandleRect;
        set
        {
            mHandleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        mDraggingHandle = false;
        if (data.Button != PointerButton.Primary || !IsInteractable() || Track is not { } track)
        {
            return;
        }

        if (mHandleRect is not null && mHandleRect.ContainsWorldPoint(UISpace.ScreenToWorld(data.Position)))
        {
            mGrab = SliderGeometry.GrabOffset(track, mHandleRect, data.Position);
            mDraggingHandle = true;
            return;
        }

        // Beside the handle: one page toward the pointer.
        if (SliderGeometry.FractionAlong(track, data.Position, Vector2.Zero, HandleLength(track), mDirection) is { } target)
        {
            float page = mNumberOfSteps > 1 ? MathF.Max(mSize, 1f / (mNumberOfSteps - 1)) : mSize;
            Value = target > Value ? MathF.Min(target, Value + page) : MathF.Max(target, Value - page);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public void OnDrag(PointerEventData data)
    {
        if (!mDraggingHandle || data.Button != PointerButton.Primary || !IsInteractable() || Track is not { } track)
        {
            return;
        }

        if (SliderGeometry.FractionAlong(track, data.Position, mGrab, HandleLength(track), mDirection) is { } fraction)
        {
            Value = fraction;
        }
    }

    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        mDraggingHandle = false;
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

        Value = Value + sign * (mNumberOfSteps > 1 ? 1f / (mNumberOfSteps - 1) : KeyStep);
        data.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private UIRect? Track => mHandleRect?.Parent as UIRect;

    private float HandleLength(UIRect track) =>
        (SliderGeometry.AxisOf(mDirection) == 0 ? track.Rect.Width : track.Rect.Height) * mSize;

    private float Snap(float value)
    {
        if (mNumberOfSteps <= 1)
        {
            return value;
        }

        float steps = mNumberOfSteps - 1;
        return MathF.Round(value * steps) / steps;
    }

    private void Set(float value, bool notify)
    {
        value = Snap(MathUtil.Clamp01(value));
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
        if (mHandleRect is null)
        {
            return;
        }

        float start = Value * (1f - mSize);
        if (SliderGeometry.IsReversed(mDirection))
        {
            start = 1f - start - mSize;
        }

        SliderGeometry.SetAnchorsAlong(mHandleRect, SliderGeometry.AxisOf(mDirection), start, start + mSize);
    }
}
