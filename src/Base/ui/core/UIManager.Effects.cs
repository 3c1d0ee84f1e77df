/// <summary>The full-screen effect list on the root canvas.</summary>
public sealed partial class UIManager
{
    /// <summary>The effect list on "RootCanvas"; none when the root canvas has none.</summary>
    public UIFXList? mUIFXList;

    /// <summary>Queues a full-screen UI effect from "UIFX/" for <paramref name="time"/> seconds.</summary>
    public void PlayUIFx(string name, float time) => mUIFXList?.Play(name, time);

    /// <summary>Hides or shows the full-screen effects; hidden, the current one stops and the queue waits.</summary>
    public void SetSpecialVisible(bool visible) => mUIFXList?.SetVisible(visible);
}
