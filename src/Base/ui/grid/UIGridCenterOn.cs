using Engine.UI;
using Engine;
using Tweening;

/// <summary>
/// Turns a grid into a picker: when a drag ends, the content snaps so that a whole row sits at
/// the viewport's centre, and the picked row is reported. The grid's event listener hands the
/// begin and end of drags to it.
/// </summary>
public sealed class UIGridCenterOn : Component
{
    private const float SnapTime = 0.2f;
    private const float HorizontalSnapTime = 0.1f;

    /// <summary>Called with the picked row once a drag has ended.</summary>
    public Action<int>? CallBack;

    public int RowIndex = -1;

    private UICustomGrid? mGrid;
    private UIRect? mGridRectTransform;
    private ScrollView? mScrollRect;
    private int blankItemNum;
    private FloatTween? mSnap;

    /// <summary>Rows placed before the real ones; setting it puts that row at the centre at once.</summary>
    public int BlankItemNum
    {
        get => blankItemNum;
        set
        {
            blankItemNum = value;
            if (mGrid is null || mGridRectTransform is null)
            {
                return;
            }

            float y = (mGrid.Spacing.Y + mGrid.CellSize.Y) * (value - mGrid.MaxCount / 2 + 1);
            mGridRectTransform.LocalPosition = mGridRectTransform.LocalPosition with { Y = y };
            SetGridRectTransform(true);
        }
    }

    public bool IsSnapping => mSnap is { State: TweenState.Playing };

    /// <summary>Snaps the content so that a row sits at the viewport's centre (at once, or over a short tween); returns the row.</summary>
    public int SetGridRectTransform(bool immediately)
    {
        if (mGrid is null || mGridRectTransform is null || mScrollRect is null)
        {
            return RowIndex;
        }

        if (!mScrollRect.Vertical && mScrollRect.Horizontal)
        {
            return SnapHorizontally(immediately);
        }

        var grid = mGrid;
        float a = grid.CellSize.Y + grid.Spacing.Y;
        if (!(a > 0f))
        {
            return RowIndex;
        }

        float y = mGridRectTransform.LocalPosition.Y;
        float b = y - grid.OriginContentPosY - grid.CellSize.Y * 0.5f - grid.Offset.Y + grid.ViewPortValue * 0.5f;
        float t = Nearest(y, b % a, a);
        while (t < grid.OriginContentPosY)
        {
            t += a;
        }

        float last = mGridRectTransform.SizeDelta.Y - grid.ViewPortValue - grid.OriginContentPosY;
        while (t > last && t - a >= grid.OriginContentPosY)
        {
            t -= a;
        }

        RowIndex = grid.MaxCount / 2 + (int)MathF.Floor(t / a) - 1;
        MoveContent(t, vertical: true, immediately, SnapTime);
        return RowIndex;
    }

    /// <summary>A drag begins: a running snap stops where it is.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsActiveAndEnabled)
        {
            return;
        }

        if (mSnap is { IsAlive: true })
        {
            mSnap.Kill();
        }
    }

    /// <summary>A drag ends: snap, then report the row.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsActiveAndEnabled)
        {
            return;
        }

        int row = SetGridRectTransform(false);
        CallBack?.Invoke(row);
    }

    protected override void OnCreate()
    {
        UIEventListener.Get(SceneObject);
        mGrid = GetComponent<UICustomGrid>();
        mGridRectTransform = Transform as UIRect;
        mScrollRect = SceneObject.GetComponentInParent<ScrollView>();
        if (mGrid is null || mGridRectTransform is null || mScrollRect is null)
        {
            EngineLog.Warning(string.Format("UIGridCenterOn on {0} needs a UICustomGrid on its object inside a scroll view; it stays off", SceneObject.Name), SceneObject);
            Enabled = false;
            return;
        }

        mScrollRect.Inertia = false;
    }

    protected override void OnDestroy()
    {
        CallBack = null;
        mSnap?.Kill();
    }

    /// <summary>Half a pitch or less goes back to the row before, more goes on to the next.</summary>
    private static float Nearest(float position, float remainder, float pitch) =>
        remainder <= pitch * 0.5f ? position - remainder : position + (pitch - remainder);

    private int SnapHorizontally(bool immediately)
    {
        var grid = mGrid!;
        float a = grid.CellSize.X + grid.Spacing.X;
        if (!(a > 0f))
        {
            return RowIndex;
        }

        float x = -mGridRectTransform!.LocalPosition.X;
        float b = x - grid.CellSize.X * 0.5f - grid.Offset.X + grid.ViewPortValue * 0.5f;
        float t = MathF.Min(Nearest(x, b % a, a), mGridRectTransform.SizeDelta.X - 3f * a);
        RowIndex = (int)MathF.Floor(t / a) - 1 + grid.MaxCount / 2;
        MoveContent(-t, vertical: false, immediately, HorizontalSnapTime);
        return RowIndex;
    }

    private void MoveContent(float to, bool vertical, bool immediately, float duration)
    {
        var content = mGridRectTransform!;
        mSnap?.Kill();
        if (immediately)
        {
            content.LocalPosition = vertical ? content.LocalPosition with { Y = to } : content.LocalPosition with { X = to };
            return;
        }

        mSnap = new FloatTween
        {
            Getter = vertical ? () => content.LocalPosition.Y : () => content.LocalPosition.X,
            Setter = vertical
                ? v => content.LocalPosition = content.LocalPosition with { Y = v }
                : v => content.LocalPosition = content.LocalPosition with { X = v },
            EndValue = to,
            Duration = duration,
            Ease = Ease.OutQuad,
            Owner = this,
        };
        mSnap.Play();
    }
}
