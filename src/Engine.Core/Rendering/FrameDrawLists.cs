using System.Numerics;

namespace Engine;

/// <summary>Something a frame draws between canvases (a scene renderer), into the active target, screen pixels scaled by <c>scale</c>.</summary>
public interface IFrameDrawable
{
    void Draw(Vector2 scale);
}

/// <summary>One thing a frame draws, in order: a canvas's draw list or a drawable between canvases.</summary>
public readonly record struct FrameDraw(UIDrawList? List, IFrameDrawable? Drawable);

/// <summary>
/// Where a renderer gets the frame's draw lists, in drawing order: the UI toolkit installs its
/// frame build here when it starts, so a renderer needs no reference to the toolkit.
/// </summary>
public static class FrameDrawLists
{
    private static readonly List<FrameDraw> sm_wrapped = new();
    private static Func<IReadOnlyList<UIDrawList>>? sm_build;
    private static Func<Camera?, IReadOnlyList<FrameDraw>>? sm_items;

    /// <summary>Makes <paramref name="build"/> the source of every frame's draw lists.</summary>
    public static void Use(Func<IReadOnlyList<UIDrawList>> build) => sm_build = build;

    /// <summary>Builds the frame and returns its draw lists; none while nothing has installed a source.</summary>
    public static IReadOnlyList<UIDrawList> Build() => sm_build?.Invoke() ?? [];

    /// <summary>Makes <paramref name="build"/> the source of the frame's draws (lists and drawables), for all or for one camera's layers.</summary>
    public static void UseItems(Func<Camera?, IReadOnlyList<FrameDraw>> build) => sm_items = build;

    /// <summary>Builds the frame and returns everything it draws, in order; the plain draw lists when no such source is installed.</summary>
    public static IReadOnlyList<FrameDraw> BuildItems(Camera? camera = null)
    {
        if (sm_items is not null)
        {
            return sm_items(camera);
        }

        var lists = Build();
        sm_wrapped.Clear();
        for (int i = 0; i < lists.Count; i++)
        {
            sm_wrapped.Add(new FrameDraw(lists[i], null));
        }

        return sm_wrapped;
    }
}
