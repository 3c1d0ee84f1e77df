using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows a part of a larger <see cref="Content"/> rectangle through a <see cref="Viewport"/>
/// (its own rectangle when none is set; the content is a child of the viewport). The content
/// is dragged with the pointer (the event system's drag, after its threshold), scrolled with
/// the wheel and moved from code by its <see cref="NormalizedPosition"/> (0 at the left and
/// the bottom, 1 at the right and the top). Let go, it glides on with inertia and, when
/// elastic, springs back inside the edges. It runs on the unscaled clock, so a paused game
/// still scrolls. Every change of the position or of the bounds raises
/// <see cref="OnValueChanged"/> with the normalized position, late in the frame.
/// </summary>
public partial class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Below this speed (units per second) gliding stops.</summary>
    private const float RestSpeed = 1f;

    private readonly Action<float> mOnHorizontalBar;
    private readonly Action<float> mOnVerticalBar;
    private UIRect? mContent;
    private UIRect? mViewport;
    private Scrollbar? mHorizontalScrollbar;
    private Scrollbar? mVerticalScrollbar;
    private float mElasticity = 0.1f;
    private float mDecelerationRate = 0.135f;
    private Vector2 mPointerStart;
    private Vector2 mContentStart;
    private bool mDragging;
    private Vector2 mPrevPosition;
    private Rect mPrevContentBounds;
    private Rect mPrevViewBounds;
    private bool mHasPrevious;

    public ScrollView()
    {
        mOnHorizontalBar = value => SetNormalizedPosition(value, 0);
        mOnVerticalBar = value => SetNormalizedPosition(value, 1);
    }

    /// <summary>Raised with the normalized position whenever the content moved or the bounds changed.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The rectangle that moves.</summary>
    public UIRect? Content
    {
        get => mContent;
        set => mContent = value;
    }

    /// <summary>The rectangle the content is seen through; the scroll view's own when none.</summary>
    public UIRect? Viewport
    {
        get => mViewport;
        set => mViewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollViewMovement MovementType { get; set; } = ScrollViewMovement.Elastic;

    /// <summary>Seconds an elastic content takes, roughly, to spring back inside.</summary>
    public float Elasticity
    {
        get => mElasticity;
        set => mElasticity = MathF.Max(0f, value);
    }

    /// <summary>Whether the content glides on after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of the glide speed left after one second (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate
    {
        get => mDecelerationRate;
        set => mDecelerationRate = MathUtil.Clamp01(value);
    }

    /// <summary>UI units the content moves per step of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>The glide speed of the content, in UI units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => mDragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => mHorizontalScrollbar;
        set => Relink(ref mHorizontalScrollbar, value, mOnHorizontalBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => mVerticalScrollbar;
        set => Relink(ref mVerticalScrollbar, value, mOnVerticalBar);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>The viewport's rectangle in its own space.</summary>
    public Rect ViewBounds => ViewRect?.Rect ?? default;

    /// <summary>
    /// The content's bounds in the viewport's space, widened to the viewport on an axis where the
    /// content is smaller (around the content's pivot), so that small content has nowhere to scroll.
    /// </summary>
    public Rect ContentBounds
    {
        get
        {
            if (mContent is null || ViewRect is not { } view || !Matrix4x4.Invert(view.LocalToWorld, out var worldToView))
            {
                return default;
            }

            Span<Vector3> corners = stackalloc Vector3[4];
            mContent.GetWorldCorners(corners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var p = Vector3.Transform(corners[i], worldToView);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }

            var viewSize = view.Rect.Size;
            var size = max - min;
            var centre = (min + max) * 0.5f;
            var pivot = mContent.Pivot;
            if (size.X < viewSize.X)
            {
                centre.X -= (viewSize.X - size.X) * (pivot.X - 0.5f);
                size.X = viewSize.X;
            }

            if (size.Y < viewSize.Y)
            {
                centre.Y -= (viewSize.Y - size.Y) * (pivot.Y - 0.5f);
                size.Y = viewSize.Y;
            }

            return new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        }
    }

    private UIRect? ViewRect => mViewport ?? Transform as UIRect;

    /// <summary>Stops gliding and springing at once.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>Moves the content so that the axis (0 horizontal, 1 vertical) shows the fraction <paramref name="value"/>; stops gliding along it.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (mContent is null)
        {
            return;
        }

        var bounds = ContentBounds;
        var view = ViewBounds;
        float hidden = Along(bounds.Size, axis) - Along(view.Size, axis);
        float targetMin = Along(view.Min, axis) - value * hidden;
        float delta = targetMin - Along(bounds.Min, axis);
        if (MathF.Abs(delta) > 0.01f)
        {
            var position = mContent.AnchoredPosition;
            mContent.AnchoredPosition = axis == 0 ? position with { X = position.X + delta } : position with { Y = position.Y + delta };
        }

        Velocity = axis == 0 ? Velocity with { X = 0f } : Velocity with { Y = 0f };
    }

    public void OnInitializePotentialDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
        {
            // A touch on gliding content stops it.
            Velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary || !IsActiveAndEnabled || mContent is null || ViewRect is not { } view
            || !view.TryScreenToLocal(data.Position, out mPointerStart))
        {
            return;
        }

        mContentStart = mContent.AnchoredPosition;
        mDragging = true;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!mDragging || data.Button != PointerButton.Primary || mContent is null || ViewRect is not { } view
            || !view.TryScreenToLocal(data.Position, out var local))
        {
            return;
        }

        var position = mContentStart + (local - mPointerStart);
        var offset = CalculateOffset(position - mContent.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollViewMovement.Elastic)
        {
            var viewSize = ViewBounds.Size;
            position.X -= RubberDelta(offset.X, viewSize.X);
            position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
        {
            mDragging = false;
        }
    }

    public void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || mContent is null)
        {
            return;
        }

        // The wheel's y scrolls toward the top when positive; a one-axis view takes the larger axis.
        var delta = data.ScrollDelta;
        if (Vertical && !Horizontal)
        {
            delta = new Vector2(0f, MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? delta.X : delta.Y);
        }
        else if (Horizontal && !Vertical)
        {
            delta = new Vector2(MathF.Abs(delta.Y) > MathF.Abs(delta.X) ? -delta.Y : delta.X, 0f);
        }

        var position = mContent.AnchoredPosition - delta * ScrollSensitivity;
        if (MovementType == ScrollViewMovement.Clamped)
        {
            position += CalculateOffset(position - mContent.AnchoredPosition);
        }

        SetContentPosition(position);
        data.Use();
    }

    protected override void OnEnable() => mHasPrevious = false;

    protected override void OnDisable()
    {
        mDragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void OnDestroy()
    {
        HorizontalScrollbar = null;
        VerticalScrollbar = null;
    }

    protected override void OnLateUpdate()
    {
        if (mContent is null)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!mDragging && dt > 0f && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            Glide(offset, dt);
        }

        var current = mContent.AnchoredPosition;
        if (mDragging && Inertia && dt > 0f)
        {
            var measured = (current - mPrevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(1f, dt * 10f));
        }

        var contentBounds = ContentBounds;
        var viewBounds = ViewBounds;
        if (!mHasPrevious || current != mPrevPosition || contentBounds != mPrevContentBounds || viewBounds != mPrevViewBounds)
        {
            mHasPrevious = true;
            mPrevPosition = current;
            mPrevContentBounds = contentBounds;
            mPrevViewBounds = viewBounds;
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        var bounds = ContentBounds;
        var view = ViewBounds;
        float hidden = Along(bounds.Size, axis) - Along(view.Size, axis);
        float past = Along(view.Min, axis) - Along(bounds.Min, axis);
        if (hidden <= 0f)
        {
            return past > 0f ? 1f : 0f;
        }

        return past / hidden;
    }

    private void SetContentPosition(Vector2 position)
    {
        var current = mContent!.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            mContent.AnchoredPosition = position;
        }
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        var bounds = ContentBounds;
        var view = ViewBounds;
        if (mHorizontalScrollbar is not null)
        {
            mHorizontalScrollbar.Size = bounds.Width > 0f ? MathUtil.Clamp01((view.Width - MathF.Abs(offset.X)) / bounds.Width) : 1f;
            mHorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (mVerticalScrollbar is not null)
        {
            mVerticalScrollbar.Size = bounds.Height > 0f ? MathUtil.Clamp01((view.Height - MathF.Abs(offset.Y)) / bounds.Height) : 1f;
            mVerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private static void Relink(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        if (ReferenceEquals(field, value))
        {
            return;
        }

        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        field?.OnValueChanged.AddListener(listener);
    }
}
