using Engine;
using Engine.UI;

/// <summary>
/// Binds game code to UI input: pointer and drag events through the object's
/// <see cref="UIEventListener"/>, the change events of the standard controls, and child lookups.
/// </summary>
public static partial class UITools
{
    /// <summary>The child at <paramref name="subNode"/> (a name or a "/" path) below <paramref name="trans"/>; none when either is missing.</summary>
    public static SceneObject? GetChildObject(Transform? trans, string? subNode) => FindChild(trans, subNode)?.SceneObject;

    public static T? GetChildComponent<T>(Transform? trans, string? subNode) where T : class =>
        FindChild(trans, subNode)?.SceneObject.GetComponent<T>();

    /// <summary>The child's UI rectangle; none when the child is missing or is no UI object.</summary>
    public static UIRect? GetChildRectTransform(Transform? trans, string? subNode) => FindChild(trans, subNode) as UIRect;

    /// <summary>Plays a UI sound through the audio manager; id 0 means "no sound".</summary>
    public static void PlayUISound(int audioID)
    {
        if (audioID != 0)
        {
            AudioManager.Instance?.PlayUISound(audioID);
        }
    }

    public static void StopUISound(int audioID)
    {
        if (audioID != 0)
        {
            AudioManager.Instance?.StopUISound(audioID);
        }
    }

    private static Transform? FindChild(Transform? trans, string? subNode)
    {
        // An empty path would find the parent itself, which no caller asking for a child means.
        if (trans is null || !trans.SceneObject.IsAlive || string.IsNullOrEmpty(subNode))
        {
            return null;
        }

        return trans.Find(subNode);
    }
}
