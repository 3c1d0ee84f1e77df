using Engine;

/// <summary>Binders for the change event of a <see cref="UIToggle"/>; each plays the UI sound first when the id is not 0.</summary>
public static partial class UITools
{
    public static bool AddToggleChange(SceneObject go, Action<bool> func, int audioID = 0)
    {
        ArgumentNullException.ThrowIfNull(func);
        return AddToggleListener(go, value =>
        {
            PlayUISound(audioID);
            func(value);
        });
    }

    /// <summary>The callback also receives the toggle's object.</summary>
    public static bool AddToggleChange(SceneObject go, Action<SceneObject, bool> func, int audioID = 0)
    {
        ArgumentNullException.ThrowIfNull(func);
        return AddToggleListener(go, value =>
        {
            PlayUISound(audioID);
            func(go, value);
        });
    }

    /// <summary>The callback also receives <paramref name="userData"/>.</summary>
    public static bool AddToggleChange(SceneObject go, Action<bool, object?> func, object? userData, int audioID = 0)
    {
        ArgumentNullException.ThrowIfNull(func);
        return AddToggleListener(go, value =>
        {
            PlayUISound(audioID);
            func(value, userData);
        });
    }

    /// <summary>The callback also receives the toggle's object and <paramref name="userData"/>.</summary>
    public static bool AddToggleChange(SceneObject go, Action<SceneObject, bool, object?> func, object? userData, int audioID = 0)
    {
        ArgumentNullException.ThrowIfNull(func);
        return AddToggleListener(go, value =>
        {
            PlayUISound(audioID);
            func(go, value, userData);
        });
    }

    private static bool AddToggleListener(SceneObject go, Action<bool> listener)
    {
        var toggle = go.GetComponent<UIToggle>();
        if (toggle is null)
        {
            EngineLog.Warning(string.Format("{0} has no {1} to listen to", go.Name, nameof(UIToggle)), go);
            return false;
        }

        toggle.onValueChanged.Add(listener);
        return true;
    }
}
