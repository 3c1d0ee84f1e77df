using Engine;

/// <summary>The grid's entries: adding, removing, weights, sizes and look-ups.</summary>
public sealed partial class UICustomGrid
{
    public List<CustomGridItemData>? datas = new();

    /// <summary>The entry count at the last layout; -1 after <see cref="ClearData"/>.</summary>
    public int dataCount;

    /// <summary>Entries changed since the last layout.</summary>
    public bool dataChangeFlag;

    /// <summary>The next layout refreshes every placed slot.</summary>
    public bool RefreshAll;

    // Ids other than 0 are unique; the map keeps adding and finding by id constant-time.
    private readonly Dictionary<long, CustomGridItemData> mDataById = new();

    /// <summary>Appends an entry; <paramref name="value"/> ≥ 0 is its size in variable-size mode. An id already present is refused.</summary>
    public void AddData(long id, object? userData, int weight0 = 0, int weight1 = 0, int value = -1)
    {
        if (datas is null)
        {
            return;
        }

        if (id != 0 && !mDataById.TryAdd(id, null!))
        {
            EngineLog.Error(string.Format("UICustomGrid {0}: an entry with id {1} exists already, the new one is not added", Name, id), SceneObject);
            return;
        }

        var data = new CustomGridItemData(id, userData) { Weight0 = weight0, Weight1 = weight1 };
        data.RefreshWeight();
        if (value >= 0)
        {
            data.SizeValue = value;
        }

        if (id != 0)
        {
            mDataById[id] = data;
        }

        datas.Add(data);
        dataChangeFlag = true;
        RepositionNow = true;
    }

    /// <summary>Removes the entry with <paramref name="id"/>, with the delete animation when <paramref name="useAnim"/>; false when no entry has it.</summary>
    public bool RemoveData(long id, bool useAnim)
    {
        int index = GetDataIndex(id);
        if (index < 0)
        {
            return false;
        }

        datas!.RemoveAt(index);
        mDataById.Remove(id);
        if (useAnim)
        {
            PlayDeleteAnim(id);
        }
        else
        {
            OnRemoveDataHandle();
        }

        return true;
    }

    public void ClearData()
    {
        mScrollRect?.StopMovement();
        bool hadEntries = datas is { Count: > 0 };
        datas?.Clear();
        mDataById.Clear();
        ClearGridItemData();
        dataCount = -1;
        if (hadEntries)
        {
            dataChangeFlag = true;
            RefreshAll = true;
            RepositionNow = true;
        }
    }

    /// <summary>Every slot forgets its entry, and every slot on screen goes off screen.</summary>
    public void ClearGridItemData()
    {
        if (GridItems is null)
        {
            return;
        }

        for (int i = 0; i < GridItems.Length; i++)
        {
            var item = GridItems[i];
            if (!EngineObject.Alive(item))
            {
                continue;
            }

            item.Data = null;
            if (IsGridItemVisable(item))
            {
                HideGridItem(item);
            }
        }
    }

    public void OnRemoveDataHandle()
    {
        ClearGridItemData();
        dataChangeFlag = true;
        RepositionNow = true;
    }

    /// <summary>Gives the entry at <paramref name="index"/> another id and user object; an id another entry has is refused.</summary>
    public void ReInitDataByIndex(int index, long id, object? userData)
    {
        if (GetDataByIndex(index) is not { } data)
        {
            return;
        }

        if (id != data.ID && id != 0 && mDataById.ContainsKey(id))
        {
            EngineLog.Error(string.Format("UICustomGrid {0}: an entry with id {1} exists already, entry {2} keeps id {3}", Name, id, index, data.ID), SceneObject);
            return;
        }

        if (data.ID != 0)
        {
            mDataById.Remove(data.ID);
        }

        data.ReInit(id, userData);
        if (id != 0)
        {
            mDataById[id] = data;
        }
    }

    public void SetDataWeightByIndex(int index, int weight0) => GetDataByIndex(index)?.SetWeight(weight0);

    public void SetDataWeight1ByIndex(int index, int weight1) => GetDataByIndex(index)?.SetWeight1(weight1);

    public void SetDataWeightByID(long id, int weight0) => GetData(id)?.SetWeight(weight0);

    public void SetDataWeight1ByID(long id, int weight1) => GetData(id)?.SetWeight1(weight1);

    public void SetDataSizeValueByIndex(int index, float value) => SetSizeValue(GetDataByIndex(index), value);

    public void SetDataSizeValueByID(long id, float value) => SetSizeValue(GetData(id), value);

    /// <summary>Sorts the entries by weight now.</summary>
    public void ConstraintSort()
    {
        if (datas is not null)
        {
            Sort(datas);
        }
    }

    public void Sort(List<CustomGridItemData> list)
    {
        list.Sort(SortCustomGridItemDataHandler);
        mEdgesDirty = true;
    }

    /// <summary>By weight, ascending with <see cref="Small2Large"/>, otherwise descending.</summary>
    public int SortCustomGridItemData(CustomGridItemData a, CustomGridItemData b)
    {
        int order = a.Weight.CompareTo(b.Weight);
        return Small2Large ? order : -order;
    }

    public int GetDataCount() => datas?.Count ?? 0;

    public CustomGridItemData? GetData(long id)
    {
        if (datas is null)
        {
            return null;
        }

        if (id != 0)
        {
            return mDataById.GetValueOrDefault(id);
        }

        int index = GetDataIndex(id);
        return index < 0 ? null : datas[index];
    }

    public CustomGridItemData? GetDataByIndex(int index) => datas is not null && index >= 0 && index < datas.Count ? datas[index] : null;

    public int GetDataIndex(long id)
    {
        if (datas is null || (id != 0 && !mDataById.ContainsKey(id)))
        {
            return -1;
        }

        for (int i = 0; i < datas.Count; i++)
        {
            if (datas[i].ID == id)
            {
                return i;
            }
        }

        return -1;
    }

    public object? GetDataByDataID(long id) => GetData(id)?.Data;

    public object? GetUserDataByIndex(int index) => GetDataByIndex(index)?.Data;

    public bool GetItemVisibleByIndex(int index) => GetDataByIndex(index)?.IsVisible ?? false;

    public bool GetItemVisibleByDataID(long id) => GetData(id)?.IsVisible ?? false;

    /// <summary>The game code's object of the slot that shows the entry at <paramref name="index"/>.</summary>
    public object? GetUIObjByIndex(int index)
    {
        var data = GetDataByIndex(index);
        if (data is null || GridItems is null || MaxCount * ConstraintCount <= 0)
        {
            return null;
        }

        int cell = index % (MaxCount * ConstraintCount);
        return cell < GridItems.Length && GridItems[cell] is { } item && ReferenceEquals(item.Data, data) ? item.UIObj : null;
    }

    public object? GetUIObjByDataID(long id) => GetUIObjByDataIDReItem(id)?.UIObj;

    /// <summary>The slot that shows the entry with <paramref name="id"/>.</summary>
    public CustomGridItem? GetUIObjByDataIDReItem(long id)
    {
        if (GridItems is null)
        {
            return null;
        }

        for (int i = 0; i < GridItems.Length; i++)
        {
            if (GridItems[i] is { Data: not null } item && item.Data.ID == id)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>The slot of cell <paramref name="index"/>, once <paramref name="index"/> is known to be an entry's.</summary>
    public CustomGridItem? GetUIGridByIndex(int index)
    {
        if (GetDataByIndex(index) is null || GridItems is null)
        {
            return null;
        }

        for (int i = 0; i < GridItems.Length; i++)
        {
            if (GridItems[i] is { } item && item.Index == index)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>The entry's length in variable-size mode; <see cref="MinCellSize"/> for an index out of range.</summary>
    public float GetDataCellSizeValue(int index) =>
        GetDataByIndex(index) is { } data ? MathF.Max(data.SizeValue, MinCellSize) : MinCellSize;

    private void SetSizeValue(CustomGridItemData? data, float value)
    {
        if (data is null || ApproximatelyEqual(data.SizeValue, value))
        {
            return;
        }

        data.SizeValue = value;
        dataChangeFlag = true;
    }

    private static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
