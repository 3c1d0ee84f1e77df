namespace Engine.Desktop.UI;

/// <summary>
/// Which window's GL context GPU handles belong to: each window opened counts one up. A handle
/// made under an earlier window is dead (its context went with that window) and is never
/// freed through the current one, where its id may name something else.
/// </summary>
internal static class GpuContext
{
    public static int Generation { get; private set; }

    public static void WindowOpened() => Generation++;
}
