using Engine;

/// <summary>The change event of the framework's arc slider.</summary>
public static partial class UITools
{
    /// <summary>Adds <paramref name="func"/> to the arc slider's change event; false, with a warning, when the object has none.</summary>
    public static bool AddArcSliderChange(SceneObject go, Action<float> func)
    {
        var slider = go.GetComponent<UIArcSlider>();
        if (slider is null)
        {
            EngineLog.Warning(string.Format("{0} has no {1} to listen to", go.Name, nameof(UIArcSlider)), go);
            return false;
        }

        slider.onValueChanged.Add(func);
        return true;
    }
}
