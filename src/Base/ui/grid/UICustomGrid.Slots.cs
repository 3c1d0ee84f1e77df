/*
 * Makes the grid's slot objects and keeps each one in step with the entry it is bound to.
 * CreateGridItem loads the template once, takes an instance from InstantiateSlot, sizes it, hangs
 * the attachments on it and last hands it to InitItemFunc, where game code can build the slot's
 * object. RefreshItem then binds entries to the slot and fills it through RefreshFunc, calling
 * HideData for the entry that leaves. ShowData and HideData keep the visible flag on the entry,
 * not on the slot. With ClipFX set, the viewport becomes a stencil mask through a material that
 * grids share.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The grid's slots: making them with their attachments, binding them to entries, and the show, hide and refresh callbacks.</summary>
public sealed partial class UICustomGrid
{
    private const string MaskUIShader = "UI/MaskUI";
    private const string ClipShader = "UI/MaskSoftClip";

    /// <summary>
    /// Anchors and pivots count y upwards from 0 to 1, so (0, 1) is the top left corner.
    /// </summary>
    private static readonly Vector2 s_TopLeft = new(0f, 1f);
    /// <summary>
    /// Null until first use and again after Release, which destroys the material; the next read of
    /// MaskUIMat then makes a new one.
    /// </summary>
    private static Material? s_MaskUIMat;
    private static Material? s_ClipMat;

    /// <summary>The shared material that writes the viewport's shape into the stencil.</summary>
    public static Material MaskUIMat => s_MaskUIMat ??= new Material(MaskUIShader, MaskUIShader);

    /// <summary>The shared soft-clip material for effects in slots.</summary>
    public static Material ClipMat => s_ClipMat ??= new Material(ClipShader, ClipShader);

    /// <summary>Makes the slot of ring cell <paramref name="uiIndex"/>: an instance of the template under the content, with its attachments.</summary>
    public CustomGridItem? CreateGridItem(int uiIndex)
    {
        // This block is meant to succeed once per grid. The flag is set only at its end, so a
        // failed template load is tried again with the next slot. Attach nodes are loaded here and
        // nowhere else in CreateGridItem: one added after the first slot must already be loaded,
        // or CreateAttachNodeObject logs it and skips it.
        if (!initFlag)
        {
            if (OriginalPrefab is null && !string.IsNullOrEmpty(PrefabPath))
            {
                OriginalPrefab = ResLoadManager.Instance.Load<ObjectTemplate>(PrefabPath, ResEntity.CachePolicy.General);
            }

            if (OriginalPrefab is null)
            {
                EngineLog.Error(string.Format("OriginalPrefab is null, maybe resource [{0}] load failed!", PrefabPath), SceneObject);
                return null;
            }

            for (int i = 0; i < AttachNodes.Count; i++)
            {
                if (AttachNodes[i] is { } node && !node.IsLoaded())
                {
                    node.LoadResource();
                }
            }

            if (ClipFX)
            {
                SetUIMaskMaterial();
            }

            initFlag = true;
        }

        // OriginalPrefab is a public field and may have been cleared since the first slot, when
        // the block above no longer runs.
        if (OriginalPrefab is null)
        {
            EngineLog.Error(string.Format("OriginalPrefab is null, maybe resource [{0}] load failed!", PrefabPath), SceneObject);
            return null;
        }

        var go = InstantiateSlot();
        if (go is null)
        {
            return null;
        }

        if (!go.ActiveSelf)
        {
            go.SetActive(true);
        }

        // The template may already carry the component, so it is added only when missing. Index
        // and Data are set anew in either case; an entry left over in Data could make RefreshItem
        // take the slot as already filled.
        var item = go.GetComponent<CustomGridItem>() ?? go.AddComponent<CustomGridItem>();
        item.Index = uiIndex;
        item.Data = null;

        // The slot hangs from its top left at its final size before anything is attached, so attachments keep the offsets they are given.
        if (go.Transform is UIRect rect)
        {
            rect.AnchorMin = s_TopLeft;
            rect.AnchorMax = s_TopLeft;
            rect.Pivot = s_TopLeft;
        }
        else
        {
            EngineLog.Error(string.Format("{0} not existed RectTransform !", go.Name), go);
        }

        SetGridItemSize(item);
        for (int i = 0; i < AttachNodes.Count; i++)
        {
            CreateAttachNodeObject(AttachNodes[i], item);
        }

        if (ClipFX)
        {
            SetRendererClip(go, true);
        }

        // Runs last, so the callback finds the slot at its size, in fixed-size mode, and with its
        // attachments in place.
        InitItem(item);
        return item;
    }

    /// <summary>In fixed-size mode a slot is one cell; in variable-size mode the game code sizes it.</summary>
    public void SetGridItemSize(CustomGridItem item)
    {
        if (item.Transform is not UIRect rect)
        {
            EngineLog.Error(string.Format("{0} GetCompoinent<RectTransform> is null", item.SceneObject.Name), item.SceneObject);
            return;
        }

        if (!Changeable)
        {
            rect.SizeDelta = CellSize;
        }
    }

    /// <summary>
    /// Hangs one attachment on a slot. An unloaded node or a failed instantiation is logged and
    /// leaves the slot without it; a ParentPath that isn't found is logged too, but the attachment
    /// then goes directly under the slot.
    /// </summary>
    public void CreateAttachNodeObject(CustomGridAttachNode? node, CustomGridItem gridItem)
    {
        if (node is null || !node.IsLoaded())
        {
            EngineLog.Error("CustomGridAttachNode error !", gridItem.SceneObject);
            return;
        }

        Transform parent = gridItem.Transform;
        if (!string.IsNullOrEmpty(node.ParentPath))
        {
            var found = gridItem.Transform.Find(node.ParentPath);
            if (found is null)
            {
                EngineLog.Error(string.Format("{0} find {1} error", gridItem.SceneObject.Name, node.ParentPath), gridItem.SceneObject);
            }
            else
            {
                parent = found;
            }
        }

        SceneObject go;
        if (node.UseUIObjectPool)
        {
            // A pooled node needs a CmpType; without one it takes the same error path as a failed
            // spawn.
            var pooled = node.CmpType is null ? null : UIObjectPoolMgr.SpawnUIObjectPool(node.CmpType, node.ResourcePath, parent, 0, 32);
            if (pooled is null)
            {
                EngineLog.Error(string.Format("Instantiate Object Pool error, res = {0}", node.ResourcePath), gridItem.SceneObject);
                return;
            }

            go = pooled.SceneObject;
            go.Name = node.CmpType!.Name;
        }
        else
        {
            var made = Res.Instantiate(node.ResourceObject!, node.OffestPosition, Quaternion.Identity, parent);
            if (made is null)
            {
                EngineLog.Error(string.Format("Instantiate error, res = {0}", node.ResourcePath), gridItem.SceneObject);
                return;
            }

            go = made;
            go.Name = TemplateName(node.ResourceObject!);
        }

        if (!go.ActiveInHierarchy)
        {
            go.SetActive(true);
        }

        // The pool is not given the offset when it spawns, so position and scale are set here for
        // both branches, relative to the parent chosen above.
        go.Transform.LocalPosition = node.OffestPosition;
        go.Transform.LocalScale = node.OffestScale;
    }

    /// <summary>Keeps the effect renderers under <paramref name="go"/> in the list's draw order, clipped to the viewport's mask when <paramref name="clip"/>.</summary>
    public static void SetRendererClip(SceneObject go, bool clip)
    {
        var modified = go.GetComponent<UIMaterialModified>() ?? go.AddComponent<UIMaterialModified>();
        modified.CustomGridClipFX = clip;
        modified.OrderLayer = 1;
    }

    /// <summary>
    /// Makes the viewport a stencil mask: its graphic (an invisible image when it has none) is
    /// drawn with the shared mask material, and everything the slots draw is clipped to it.
    /// </summary>
    public void SetUIMaskMaterial()
    {
        if (!ClipFX)
        {
            return;
        }

        // Without a separate viewport the scroll view's own rectangle becomes the mask; outside a
        // scroll view there is nothing to mask and the method ends.
        var view = mScrollRect?.Viewport ?? mScrollRect?.Transform as UIRect;
        if (view is null)
        {
            return;
        }

        var viewObject = view.SceneObject;
        var graphic = viewObject.GetComponent<Graphic>();
        if (graphic is null)
        {
            var image = viewObject.AddComponent<Image>();
            image.RaycastTarget = true;
            graphic = image;
        }

        graphic.Color = new Color(0f, 0f, 0f, 0f);
        // Compared by shader name, so a graphic that already has a material with the mask shader
        // keeps it.
        if (graphic.Material?.ShaderName != MaskUIShader)
        {
            graphic.Material = MaskUIMat;
        }

        var mask = viewObject.GetComponent<Mask>() ?? viewObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
    }

    /// <summary>
    /// Refills the slot that shows this entry id without the same-entry check of RefreshItem.
    /// Nothing happens when no slot is found for the id, the slot has no UIObj or RefreshFunc is
    /// not set.
    /// </summary>
    public void RefreshItem(long id)
    {
        if (GetUIObjByDataIDReItem(id) is { UIObj: { } uiObj } item && RefreshFunc is not null)
        {
            RefreshFunc(uiObj, item.Data!.Data);
        }
    }

    /// <summary>
    /// Refills each slot that is not parked off screen and has a UIObj. A slot without an entry is
    /// included, and RefreshFunc gets null for it.
    /// </summary>
    public void RefreshAllItem()
    {
        if (GridItems is null || RefreshFunc is null)
        {
            return;
        }

        for (int i = 0; i < GridItems.Length; i++)
        {
            if (IsGridItemVisable(GridItems[i]) && GridItems[i]!.UIObj is { } uiObj)
            {
                RefreshFunc(uiObj, GridItems[i]!.Data?.Data);
            }
        }
    }

    /// <summary>
    /// Works like RefreshAllItem but through ForceRefreshFunc, and skips slots whose entry or entry
    /// data is null.
    /// </summary>
    public void ForceRefreshAllItem()
    {
        if (GridItems is null || ForceRefreshFunc is null)
        {
            return;
        }

        for (int i = 0; i < GridItems.Length; i++)
        {
            var item = GridItems[i];
            if (IsGridItemVisable(item) && item!.UIObj is { } uiObj && item.Data?.Data is { } userData)
            {
                ForceRefreshFunc(uiObj, userData);
            }
        }
    }

    public void RefreshItemCallBack(object? uiObj, object? userData)
    {
        if (uiObj is not null)
        {
            RefreshFunc?.Invoke(uiObj, userData);
        }
    }

    /// <summary>
    /// A slot whose UIObj is still null after this can be bound to entries, but the fill, show and
    /// hide callbacks pass over it.
    /// </summary>
    public void InitItem(CustomGridItem item) => InitItemFunc?.Invoke(item);

    /// <summary>Binds <paramref name="data"/> to the slot and fills it, unless it shows that entry already.</summary>
    public void RefreshItem(CustomGridItem? item, CustomGridItemData? data)
    {
        if (RefreshFunc is null || item is null || data is null)
        {
            return;
        }

        // The comparison is by ID, and ID 0 never counts as already shown. With both flags off, a
        // slot showing entry 7 that is given entry 7 again returns here and keeps its old Data
        // object, while 0 after 0 is filled again.
        if (!RefreshAll && !AlwaysRefresh && item.Data is { ID: not 0 } shown && shown.ID == data.ID)
        {
            return;
        }

        // Must come before Data is replaced, because HideData reads the old entry from the slot;
        // afterwards that entry would stay marked visible and its hide callback would not run.
        if (item.ID != data.ID)
        {
            HideData(item);
        }

        item.Data = data;
        if (item.UIObj is not null)
        {
            RefreshFunc(item.UIObj, data.Data);
        }
    }

    /// <summary>
    /// The entry's IsVisible flag lets the callback run only on the change from hidden to shown, so
    /// repeated calls do nothing. The flag changes even when no callback is set.
    /// </summary>
    public void ShowData(CustomGridItem item)
    {
        if (item.UIObj is null || item.Data is not { IsVisible: false } data)
        {
            return;
        }

        data.IsVisible = true;
        ShowDataFunc?.Invoke(item.UIObj, data.Data);
    }

    /// <summary>
    /// The reverse of ShowData: acts only on an entry marked visible, so an entry that was never
    /// shown gets no hide callback.
    /// </summary>
    public void HideData(CustomGridItem item)
    {
        if (item.UIObj is null || item.Data is not { IsVisible: true } data)
        {
            return;
        }

        data.IsVisible = false;
        HideDataFunc?.Invoke(item.UIObj, data.Data);
    }

    /// <summary>Whether a slot showing <paramref name="userData"/> lies inside the window where slots count as shown.</summary>
    public bool CheckDataIsShow(object? userData)
    {
        if (GridItems is null || Content is not { } content)
        {
            return false;
        }

        float viewTop = content.Parent is UIRect view ? view.Rect.YMax : 0f;
        for (int i = 0; i < GridItems.Length; i++)
        {
            var item = GridItems[i];
            // Entry data is compared with Equals, and the first slot on screen that matches
            // decides the result.
            if (!IsGridItemVisable(item) || item!.Data is null || !Equals(item.Data.Data, userData))
            {
                continue;
            }

            // t is the height of the slot's top edge above the viewport's top, negative below it.
            // With a viewport of 300, cells of 100 and zero margins, a slot counts as shown for t
            // between -300 and 100, both excluded. A refreshBottomOffSetY of 20 moves the lower
            // limit to -280, and a refreshTopOffSetY of 20 moves the upper one to 120. Only the
            // vertical axis is tested.
            float t = content.LocalPosition.Y + item.Transform.LocalPosition.Y - viewTop;
            return ViewPortValue + t - Offset.Y - refreshBottomOffSetY > 0f && t - CellSize.Y - refreshTopOffSetY - Offset.Y < 0f;
        }

        return false;
    }

    /// <summary>
    /// Expects OriginalPrefab to be set, which CreateGridItem checks first. An empty PrefabPath
    /// means the template was assigned directly and is instantiated itself; otherwise the instance
    /// comes from the pool, by path and CmpType, or from Res.
    /// </summary>
    private SceneObject? InstantiateSlot()
    {
        var content = Transform;
        SceneObject? go;
        if (string.IsNullOrEmpty(PrefabPath))
        {
            go = OriginalPrefab!.Instantiate(content);
            if (go is not null)
            {
                go.Name = TemplateName(OriginalPrefab);
            }
        }
        else if (UseUIObjectPool)
        {
            if (CmpType is null)
            {
                EngineLog.Error(string.Format("UICustomGrid {0}: UseUIObjectPool needs CmpType, a UIObjectBase type; no slot from {1}", Name, PrefabPath), SceneObject);
                return null;
            }

            go = UIObjectPoolMgr.SpawnUIObjectPool(CmpType, PrefabPath, content, 0, 32)?.SceneObject;
            if (go is not null)
            {
                go.Name = CmpType.Name;
            }
        }
        else
        {
            go = Res.Instantiate(OriginalPrefab!, content);
            if (go is not null)
            {
                go.Name = TemplateName(OriginalPrefab!);
            }
        }

        if (go is null)
        {
            EngineLog.Error(string.Format("UICustomGrid {0}: the slot template {1} could not be instantiated", Name, OriginalPrefab!.Name), SceneObject);
            return null;
        }

        // Clears whatever position and rotation the instance came with; scale is left as it is.
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        return go;
    }

    /// <summary>A template's name without the folders of its resource path, so that an instance can be found by it.</summary>
    private static string TemplateName(ObjectTemplate template)
    {
        string name = template.Name;
        // "ui/item/Cell" has its last slash at 7 and gives "Cell"; a name without a slash gives -1
        // and is returned whole.
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }
}
