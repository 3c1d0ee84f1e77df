using Engine;
using Engine.UI;

/// <summary>
/// Binders for the change events of the standard controls. Each adds a listener to the
/// control on the object; false, with a warning, when the object has no such control.
/// </summary>
public static partial class UITools
{
    public static bool AddButtonClick(SceneObject go, Action func, int audioID = 0)
    {
        ArgumentNullException.ThrowIfNull(func);
        return AddListener(go, static (Button b) => b.OnClick, _ =>
        {
            PlayUISound(audioID);
            func();
        });
    }

    public static bool AddSliderChange(SceneObject go, Action<float> func) => AddListener(go, static (Slider s) => s.OnValueChanged, func);

    public static bool AddScrollbarChange(SceneObject go, Action<float> func) => AddListener(go, static (Scrollbar s) => s.OnValueChanged, func);

    public static bool AddDropdownChange(SceneObject go, Action<int> func) => AddListener(go, static (Dropdown d) => d.OnValueChanged, func);

    public static bool AddInputFieldChange(SceneObject go, Action<string> func) => AddListener(go, static (InputField f) => f.OnValueChanged, func);

    public static bool AddInputFieldEndEdit(SceneObject go, Action<string> func) => AddListener(go, static (InputField f) => f.OnEndEdit, func);

    private static bool AddListener<TControl, T>(SceneObject go, Func<TControl, UIEvent<T>> eventOf, Action<T> func)
        where TControl : Component
    {
        var control = go.GetComponent<TControl>();
        if (control is null)
        {
            EngineLog.Warning(string.Format("{0} has no {1} to listen to", go.Name, typeof(TControl).Name), go);
            return false;
        }

        eventOf(control).AddListener(func);
        return true;
    }
}
