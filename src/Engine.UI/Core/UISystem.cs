namespace Engine.UI;

/// <summary>
/// The UI's frame work, in three separate passes: input (the event system, a component),
/// layout (late in the frame, before end-of-frame routines: root canvases follow the screen,
/// then the layout controllers that were invalidated run, parents first), and drawing
/// (<see cref="BuildFrame"/>: each canvas rebuilds its draw list only if something under it
/// changed). A still frame costs almost nothing.
/// </summary>
public static class UISystem
{
    private const int MaxLayoutRounds = 8;

    private static readonly List<Canvas> sm_canvases = new();
    private static readonly List<Canvas> sm_sortedRoots = new();
    private static readonly List<ILayoutController> sm_layoutQueue = new();
    private static readonly List<ILayoutController> sm_layoutRunning = new();
    private static readonly List<Graphic> sm_fading = new();
    private static bool sm_layoutRequested = true;

    static UISystem()
    {
        EngineLoop.BeforeEndOfFrame += RunFramePass;
        Screen.Changed += RequestLayout;
        FrameDrawLists.Use(TextFrame.BuildDrawLists);
    }

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> Canvases => sm_canvases;

    /// <summary>Brings layout up to date and rebuilds the changed canvases; returns the sorting roots in drawing order.</summary>
    public static IReadOnlyList<Canvas> BuildFrame()
    {
        RunLayout();
        SortRoots();
        for (int i = 0; i < sm_sortedRoots.Count; i++)
        {
            sm_sortedRoots[i].EnsureBuilt();
        }

        return sm_sortedRoots;
    }

    /// <summary>Queues a layout controller for the next layout pass.</summary>
    public static void MarkLayoutDirty(ILayoutController controller)
    {
        if (!sm_layoutQueue.Contains(controller))
        {
            sm_layoutQueue.Add(controller);
        }

        sm_layoutRequested = true;
    }

    /// <summary>Runs the layout pass now: root canvases, then queued controllers, parents first.</summary>
    public static void RunLayout()
    {
        if (!sm_layoutRequested && sm_layoutQueue.Count == 0)
        {
            return;
        }

        sm_layoutRequested = false;
        for (int i = 0; i < sm_canvases.Count; i++)
        {
            sm_canvases[i].UpdateRootRect();
        }

        for (int round = 0; round < MaxLayoutRounds && sm_layoutQueue.Count > 0; round++)
        {
            sm_layoutRunning.Clear();
            sm_layoutRunning.AddRange(sm_layoutQueue);
            sm_layoutQueue.Clear();
            SortByDepth(sm_layoutRunning);
            for (int i = 0; i < sm_layoutRunning.Count; i++)
            {
                var controller = sm_layoutRunning[i];
                if (controller is Component { IsActiveAndEnabled: true })
                {
                    controller.ApplyLayout();
                }
            }
        }

        sm_layoutRunning.Clear();
    }

    internal static void RequestLayout() => sm_layoutRequested = true;

    internal static void MarkSortingDirty() => sm_layoutRequested = true;

    internal static void Register(Canvas canvas)
    {
        if (!sm_canvases.Contains(canvas))
        {
            sm_canvases.Add(canvas);
        }

        sm_layoutRequested = true;
    }

    internal static void Unregister(Canvas canvas)
    {
        sm_canvases.Remove(canvas);
        sm_sortedRoots.Remove(canvas);
    }

    internal static void StartFade(Graphic graphic)
    {
        if (!sm_fading.Contains(graphic))
        {
            sm_fading.Add(graphic);
        }
    }

    internal static void StopFade(Graphic graphic) => sm_fading.Remove(graphic);

    private static void RunFramePass()
    {
        for (int i = sm_fading.Count - 1; i >= 0; i--)
        {
            if (!sm_fading[i].StepFade())
            {
                sm_fading.RemoveAt(i);
            }
        }

        RunLayout();
    }

    private static void SortRoots()
    {
        sm_sortedRoots.Clear();
        for (int i = 0; i < sm_canvases.Count; i++)
        {
            var canvas = sm_canvases[i];
            if (!canvas.IsSortingRoot)
            {
                continue;
            }

            // Insertion keeps equal orders in enabling order and allocates nothing.
            int at = sm_sortedRoots.Count;
            while (at > 0 && sm_sortedRoots[at - 1].SortingOrder > canvas.SortingOrder)
            {
                at--;
            }

            sm_sortedRoots.Insert(at, canvas);
        }
    }

    private static void SortByDepth(List<ILayoutController> controllers)
    {
        for (int i = 1; i < controllers.Count; i++)
        {
            var item = controllers[i];
            int depth = DepthOf(item);
            int j = i - 1;
            while (j >= 0 && DepthOf(controllers[j]) > depth)
            {
                controllers[j + 1] = controllers[j];
                j--;
            }

            controllers[j + 1] = item;
        }
    }

    private static int DepthOf(ILayoutController controller)
    {
        if (controller is not Component { IsAlive: true } component)
        {
            return 0;
        }

        int depth = 0;
        for (var t = component.Transform.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }
}
