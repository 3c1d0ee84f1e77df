using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Finds the controls the tour taps by their names in the live UI, and checks that a tap at a
/// point would reach them: the topmost thing the event system hits there must be the control or
/// something inside it, as a player's finger would find it.
/// </summary>
internal static class TourTargets
{
    private static readonly List<RaycastHit> sm_hits = new();

    /// <summary>The session's window when it is open and on the screen; none otherwise.</summary>
    public static UISession? Showing(string sessionName) =>
        UIManager.Instance?.GetSession(sessionName) is { } session && EngineObject.Alive(session)
        && session.SceneObject.ActiveInHierarchy && !Util.IsOutOfScreen(session.Transform) ? session : null;

    /// <summary>The object at <paramref name="path"/> under <paramref name="root"/>, or the first active one of that name below it.</summary>
    public static Transform? Find(Transform? root, string path)
    {
        if (root is null)
        {
            return null;
        }

        if (path.Contains('/'))
        {
            return root.Find(path) is { } found && found.SceneObject.ActiveInHierarchy ? found : null;
        }

        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }

            if (child.SceneObject.Name == path)
            {
                return child;
            }

            if (Find(child, path) is { } below)
            {
                return below;
            }
        }

        return null;
    }

    /// <summary>The middle of the object's rectangle on the screen.</summary>
    public static Vector2 Centre(Transform target) => target is UIRect rect ? rect.ScreenRect.Center : Vector2.Zero;

    /// <summary>Why a tap at <paramref name="point"/> would not reach <paramref name="target"/>; none when it would.</summary>
    public static string? WhyNotHit(Transform target, Vector2 point)
    {
        if (target is not UIRect)
        {
            return target.SceneObject.Name + " is not a UI object";
        }

        if (point.X < 0f || point.Y < 0f || point.X >= Screen.Width || point.Y >= Screen.Height)
        {
            return target.SceneObject.Name + " is off the screen";
        }

        if (EventSystem.Current is not { } events)
        {
            return "there is no event system";
        }

        events.RaycastAll(point, sm_hits);
        if (sm_hits.Count == 0 || sm_hits[0].SceneObject is not { } top)
        {
            return "nothing the pointer can hit lies at " + target.SceneObject.Name;
        }

        for (var t = top.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, target))
            {
                return null;
            }
        }

        return target.SceneObject.Name + " is covered by " + top.Name;
    }
}
