namespace Engine;

/// <summary>
/// Where a renderer gets the frame's draw lists, in drawing order: the UI toolkit installs its
/// frame build here when it starts, so a renderer needs no reference to the toolkit.
/// </summary>
public static class FrameDrawLists
{
    private static Func<IReadOnlyList<UIDrawList>>? sm_build;

    /// <summary>Makes <paramref name="build"/> the source of every frame's draw lists.</summary>
    public static void Use(Func<IReadOnlyList<UIDrawList>> build) => sm_build = build;

    /// <summary>Builds the frame and returns its draw lists; none while nothing has installed a source.</summary>
    public static IReadOnlyList<UIDrawList> Build() => sm_build?.Invoke() ?? [];
}
