using Engine;

/// <summary>Toggles of which at most one is on; unless switching off is allowed, one stays on.</summary>
public sealed class UIToggleGroup : Component
{
    public bool m_AllowSwitchOff;

    private readonly List<UIToggle> mToggles = new();

    public IReadOnlyList<UIToggle> Toggles => mToggles;

    public void RegisterToggle(UIToggle toggle)
    {
        if (!mToggles.Contains(toggle))
        {
            mToggles.Add(toggle);
        }
    }

    public void UnregisterToggle(UIToggle toggle) => mToggles.Remove(toggle);

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < mToggles.Count; i++)
        {
            if (mToggles[i].isOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Switches every other toggle of the group off.</summary>
    public void NotifyToggleOn(UIToggle toggle)
    {
        if (!mToggles.Contains(toggle))
        {
            EngineLog.Error(string.Format("UIToggleGroup {0}: {1} is not one of its toggles", SceneObject.Name, toggle.SceneObject.Name), SceneObject);
            return;
        }

        // A toggle switched off may leave the group from its callback: walk a copy of the list.
        var toggles = ListPool<UIToggle>.Get(mToggles.Count);
        toggles.AddRange(mToggles);
        for (int i = 0; i < toggles.Count; i++)
        {
            if (!ReferenceEquals(toggles[i], toggle))
            {
                toggles[i].isOn = false;
            }
        }

        ListPool<UIToggle>.Release(toggles);
    }
}
