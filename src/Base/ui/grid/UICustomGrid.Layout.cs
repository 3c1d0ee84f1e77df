using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The grid's layout: its size in lines, the content's size, and the placement of slots for the scrolled position.</summary>
public sealed partial class UICustomGrid
{
    // Start edge of each entry in variable-size mode, from the content's start; rebuilt after entries change or are sorted.
    private double[] mEdges = Array.Empty<double>();
    private bool mEdgesDirty = true;

    /// <summary>Takes the content's start and works out how many slots cover the viewport; once, while active and enabled.</summary>
    public void Init()
    {
        if (initDone || !IsActiveAndEnabled || Content is not { } content)
        {
            return;
        }

        float line = Changeable ? MinCellSize + SpacingAlong : Pitch;
        if (!Changeable && ConstraintCount < 1)
        {
            EngineLog.Error(string.Format("UICustomGrid {0}: ConstraintCount is {1}, it must be at least 1; nothing is laid out", Name, ConstraintCount), SceneObject);
            return;
        }

        if (!(line > 0f))
        {
            EngineLog.Error(string.Format("UICustomGrid {0}: a line is {1} long along the scroll axis, it must be longer than 0; nothing is laid out", Name, line), SceneObject);
            return;
        }

        OriginContentPosX = content.LocalPosition.X;
        OriginContentPosY = content.LocalPosition.Y;
        if (Changeable)
        {
            ConstraintCount = 1;
        }

        if (ViewPortValue <= 0f)
        {
            ViewPortValue = MeasureViewport();
        }

        MaxCount = (int)MathF.Ceiling(ViewPortValue / line) + 1;
        GridItems = new CustomGridItem?[Math.Max(1, Math.Min(MaxSlotCount, ConstraintCount * MaxCount))];
        initDone = true;
    }

    /// <summary>Starts over for new content: pooled objects below go back, every slot goes, and the viewport is measured again.</summary>
    public void InitCustomGrid()
    {
        if (Content is { } content)
        {
            UIObjectPoolMgr.DespawnUIObjectPool(this);
            for (int i = content.ChildCount - 1; i >= 0; i--)
            {
                EngineObject.Destroy(content.GetChild(i).SceneObject);
            }

            GridItems = null;
        }

        if (mScrollRect is not null)
        {
            initDone = false;
            ViewPortValue = 0f;
            Init();
        }
    }

    /// <summary>Sets the content's length along the scroll axis for <see cref="dataCount"/> entries.</summary>
    public void InitContentSize()
    {
        if (Content is not { } content)
        {
            return;
        }

        int count = Math.Max(0, dataCount);
        float size;
        if (Changeable)
        {
            RebuildEdges();
            size = (float)(count == 0 ? OffsetAlong : mEdges[count - 1] + GetDataCellSizeValue(count - 1) + SpacingAlong);
        }
        else
        {
            int lines = ConstraintCount > 0 ? (count + ConstraintCount - 1) / ConstraintCount : 0;
            size = OffsetAlong + Pitch * lines;
        }

        content.SetSizeWithCurrentAnchors(IsVertical ? Axis.Vertical : Axis.Horizontal, size);
    }

    /// <summary>Lays out now, sorted, with the end callback; a position below 0 leaves that scroll position alone.</summary>
    public void Reposition(float horizontalPos, float verticalPos)
    {
        if (IsActiveAndEnabled)
        {
            Reposition(true, true, horizontalPos, verticalPos);
        }
    }

    public void Reposition(bool sort, bool sendEndEvent, float horizontalPos, float verticalPos)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (!initDone)
        {
            Init();
        }

        if (mReposition)
        {
            mReposition = false;
            sort = true;
        }

        if (datas is null || GridItems is null || Content is not { } content)
        {
            return;
        }

        if (horizontalPos >= 0f || verticalPos >= 0f || dataChangeFlag || datas.Count != dataCount)
        {
            dataCount = datas.Count;
            dataChangeFlag = false;
            mEdgesDirty = true;
            InitContentSize();
            if (horizontalPos >= 0f)
            {
                SetHorizontalNormalizedPosition(horizontalPos);
            }

            if (verticalPos >= 0f)
            {
                SetVerticalNormalizedPosition(verticalPos);
            }

            HideAllSlots();
        }

        if (datas.Count == 0)
        {
            return;
        }

        if (sort)
        {
            Sort(datas);
        }

        ApplyFocus(content);
        if (Changeable)
        {
            if (!PlaceVariableSize(content))
            {
                return;
            }
        }
        else
        {
            PlaceFixedSize(content);
        }

        RefreshAll = false;
        UpdateArrow(mScrollRect?.NormalizedPosition ?? Vector2.Zero);
        if (sendEndEvent)
        {
            RepositionEndFunc?.Invoke();
        }
    }

    /// <summary>
    /// The scroll view moved: lay out again (unsorted, no end callback) once the position has
    /// moved by more than about one minimum cell since the last such layout.
    /// </summary>
    public void OnValueChanged(Vector2 position)
    {
        if (!initDone || !IsActiveAndEnabled || mScrollRect is null)
        {
            return;
        }

        if (!RepositionWhenRectChanged)
        {
            // The threshold is a minimum cell measured along the axis that scrolls, so a long
            // list is laid out before a line can leave the extra line the slots cover.
            var size = Content?.Rect.Size ?? Vector2.Zero;
            bool need = (mScrollRect.Horizontal && MathF.Abs(mHorizontalNormalizedPosition - position.X) > Threshold(size.X))
                || (mScrollRect.Vertical && MathF.Abs(mVerticalNormalizedPosition - position.Y) > Threshold(size.Y));
            if (!need)
            {
                UpdateArrow(position);
                return;
            }
        }

        Reposition(false, false, -1f, -1f);
        if (!RepositionWhenRectChanged)
        {
            mHorizontalNormalizedPosition = position.X;
            mVerticalNormalizedPosition = position.Y;
        }

        OnValueChangedFunc?.Invoke();
    }

    private float Threshold(float contentLength) => contentLength > 0f ? MathF.Min(MinCellSize / contentLength, 0.01f) : 0.01f;

    private float MeasureViewport()
    {
        var view = mScrollRect?.Viewport ?? mScrollRect?.Transform as UIRect ?? Transform.Parent as UIRect;
        if (view is null)
        {
            return 0f;
        }

        var size = view.Rect.Size;
        return IsVertical ? size.Y : size.X;
    }

    /// <summary>The distance scrolled from the content's start along the scroll axis.</summary>
    private float Scrolled(UIRect content) =>
        IsVertical ? content.LocalPosition.Y - OriginContentPosY : OriginContentPosX - content.LocalPosition.X;

    private void HideAllSlots()
    {
        var items = GridItems!;
        for (int i = 0; i < items.Length; i++)
        {
            if (IsGridItemVisable(items[i]))
            {
                HideGridItem(items[i]);
            }
        }
    }

    private void ApplyFocus(UIRect content)
    {
        if (FocusID == 0 && FocusID1 == 0)
        {
            return;
        }

        float b;
        bool found;
        if (FocusID != 0)
        {
            int index = GetDataIndex(FocusID);
            found = index >= 0;
            b = found ? DistanceBefore(index) : 0f;
        }
        else
        {
            int index = GetDataIndex(FocusID1);
            found = index >= 0;
            b = found ? 2f * OffsetAlong + LengthThrough(index) - MeasuredViewLength() : 0f;
        }

        FocusID = 0;
        FocusID1 = 0;
        if (!found || mScrollRect is null)
        {
            return;
        }

        var size = content.Rect.Size;
        float view = MeasuredViewLength();
        if (IsVertical)
        {
            float hidden = size.Y - view;
            mScrollRect.VerticalNormalizedPosition = hidden > 0f ? Math.Clamp(1f - b / hidden, 0f, 1f) : 1f;
        }
        else
        {
            float hidden = size.X - view;
            mScrollRect.HorizontalNormalizedPosition = hidden > 0f ? Math.Clamp(b / hidden, 0f, 1f) : 0f;
        }
    }

    private float MeasuredViewLength()
    {
        float measured = MeasureViewport();
        return measured > 0f ? measured : ViewPortValue;
    }

    /// <summary>From the content's start to the start of entry <paramref name="index"/>, offset not counted.</summary>
    private float DistanceBefore(int index)
    {
        if (!Changeable)
        {
            return Pitch * (index / ConstraintCount);
        }

        RebuildEdges();
        return (float)(mEdges[index] - OffsetAlong);
    }

    /// <summary>The length of the entries up to and including <paramref name="index"/>.</summary>
    private float LengthThrough(int index)
    {
        if (!Changeable)
        {
            return Pitch * ((index + ConstraintCount) / ConstraintCount) - SpacingAlong;
        }

        RebuildEdges();
        return (float)(mEdges[index] - OffsetAlong + GetDataCellSizeValue(index));
    }

    private void PlaceFixedSize(UIRect content)
    {
        float pitch = Pitch;
        float s = Scrolled(content);
        int first = (int)MathF.Floor((s - OffsetAlong) / pitch);
        int ring = MaxCount * ConstraintCount;
        var step = CellSize + Spacing;
        for (int l = first; l < first + MaxCount; l++)
        {
            for (int j = 0; j < ConstraintCount; j++)
            {
                int index = j + l * ConstraintCount;
                if (index < 0 || index >= dataCount)
                {
                    break;
                }

                var slot = SlotFor(index % ring);
                if (slot is null)
                {
                    continue;
                }

                slot.Transform.LocalPosition = IsVertical
                    ? new Vector3(Offset.X + step.X * j, -Offset.Y - step.Y * l, 0f)
                    : new Vector3(Offset.X + step.X * l, -Offset.Y - step.Y * j, 0f);
                RefreshItem(slot, datas![index]);
            }
        }

        if (IsVertical)
        {
            UpdateShownSlots(content);
        }
    }

    /// <summary>Places the entries from the first visible one; false when no entry reaches the scrolled position.</summary>
    private bool PlaceVariableSize(UIRect content)
    {
        RebuildEdges();
        float s = Scrolled(content);
        int first = FirstVisibleEntry(s);
        if (first < 0)
        {
            return false;
        }

        int ring = MaxCount;
        double edge = mEdges[first];
        int last = Math.Min(dataCount, first + MaxCount);
        for (int k = first; k < last; k++)
        {
            float size = GetDataCellSizeValue(k);
            var slot = SlotFor(k % ring);
            if (slot is not null)
            {
                slot.Transform.LocalPosition = IsVertical
                    ? new Vector3(Offset.X, (float)-edge, 0f)
                    : new Vector3((float)edge, -Offset.Y, 0f);
                RefreshItem(slot, datas![k]);
            }

            edge += size + SpacingAlong;
        }

        return true;
    }

    /// <summary>The first entry whose far edge lies beyond <paramref name="s"/>, by binary search over the start edges; -1 when none.</summary>
    private int FirstVisibleEntry(float s)
    {
        int lo = 0;
        int hi = dataCount - 1;
        int found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (s < mEdges[mid] + GetDataCellSizeValue(mid))
            {
                found = mid;
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return found;
    }

    private void RebuildEdges()
    {
        if (!mEdgesDirty && mEdges.Length >= dataCount)
        {
            return;
        }

        int count = Math.Max(0, dataCount);
        if (mEdges.Length < count)
        {
            mEdges = new double[Math.Max(count, mEdges.Length * 2)];
        }

        double edge = OffsetAlong;
        for (int k = 0; k < count; k++)
        {
            mEdges[k] = edge;
            edge += GetDataCellSizeValue(k) + SpacingAlong;
        }

        mEdgesDirty = false;
    }

    /// <summary>The slot of a ring cell, made when missing and activated when inactive; none past the slot array or when it cannot be made.</summary>
    private CustomGridItem? SlotFor(int cell)
    {
        var items = GridItems!;
        if (cell >= items.Length)
        {
            return null;
        }

        var slot = items[cell];
        if (!EngineObject.Alive(slot))
        {
            slot = CreateGridItem(cell);
            if (slot is null)
            {
                return null;
            }

            items[cell] = slot;
        }
        else if (!slot.SceneObject.ActiveSelf)
        {
            slot.SceneObject.SetActive(true);
        }

        return slot;
    }

    /// <summary>Tells the game code which slots of a vertical grid have come into or left the viewport.</summary>
    private void UpdateShownSlots(UIRect content)
    {
        float viewTop = content.Parent is UIRect view ? view.Rect.YMax : 0f;
        var items = GridItems!;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (!EngineObject.Alive(item) || item.Data is null)
            {
                continue;
            }

            // t: the slot's top edge above the viewport's top.
            float t = content.LocalPosition.Y + item.Transform.LocalPosition.Y - viewTop;
            bool outside = ViewPortValue + t - Offset.Y - refreshBottomOffSetY <= 0f
                || t - CellSize.Y - refreshTopOffSetY - Offset.Y >= 0f
                || Util.IsOutOfScreen(item.Transform);
            if (outside)
            {
                HideData(item);
            }
            else
            {
                ShowData(item);
            }
        }
    }

    private void UpdateArrow(Vector2 position)
    {
        if (!EngineObject.Alive(mArrow) || Content is not { } content)
        {
            return;
        }

        float view = MeasuredViewLength();
        var size = content.Rect.Size;
        bool visible = IsVertical
            ? view < size.Y && position.Y > 0f
            : view < size.X && position.X < 1f;
        Util.SetActive(mArrow.SceneObject, visible);
    }
}
