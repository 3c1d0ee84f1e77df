/*
 * Stacks toggle rows from the top of the page, each handing its new value straight to the card
 * collection page, so only references to the controls are kept here. Build needs a collection page
 * to act on, and places the shared settings controls below the rows. Without a UIManager, or when
 * those controls can't be added, Controls stays null and the rows still work.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The lobby's settings: the collection's order, its large test fill and its entry animation,
/// then the game's settings as the title's settings window shows them (the same controls).
/// </summary>
public sealed class SettingsPage : Component
{
    private const float RowHeight = 150f;
    /// <summary>
    /// Clears the rows: each starts at 30 + index * 170, so the third runs from 370 to 520.
    /// </summary>
    private const float ControlsTop = 560f;

    public UIToggle? Descending { get; private set; }

    public UIToggle? LargeCollection { get; private set; }

    public UIToggle? EntryAnimation { get; private set; }

    public SettingsControls? Controls { get; private set; }

    public void Build(UIRect page, CardCollectionPage collection)
    {
        Descending = Row(page, 0, "SettingDescending", false, on => collection.SetDescending(on));
        LargeCollection = Row(page, 1, "SettingLargeCollection", false, on => collection.Load(on));
        EntryAnimation = Row(page, 2, "SettingEntryAnimation", true, on => collection.AnimateOnOpen = on);
        if (UIManager.Instance is { } ui && SettingsControls.AddTo(ui, page.SceneObject) is { } controls)
        {
            var rect = (UIRect)controls.Transform;
            // Anchors and pivot share the top centre, so the negative y below is a distance down
            // from the page's top edge.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new System.Numerics.Vector2(0.5f, 1f);
            rect.AnchoredPosition = new System.Numerics.Vector2(0f, -ControlsTop);
            Controls = controls;
        }
    }

    private static UIToggle Row(UIRect page, int index, string textKey, bool on, Action<bool> changed)
    {
        var row = LobbyUI.Rect(textKey, page, 40f, 30f + index * (RowHeight + 20f), 1000f, RowHeight);
        LobbyUI.PanelImage(row, LobbyUI.Dim, raycast: true);
        var box = LobbyUI.Rect("Box", row, 40f, 35f, 80f, 80f);
        var boxImage = LobbyUI.PanelImage(box, LobbyUI.TabOff);
        var check = LobbyUI.Plain(LobbyUI.Fill("Check", box, 18f, 18f, 18f, 18f), LobbyUI.TabOn);
        LobbyUI.Text(LobbyUI.Rect("Label", row, 160f, 0f, 800f, RowHeight), GameText.Get(textKey), 40f, TextAnchor.MiddleLeft, LobbyUI.Ink);
        var toggle = row.SceneObject.AddComponent<UIToggle>();
        toggle.toggleTransition = ToggleTransition.ScaleY;
        toggle.IgnoreTargetGraphic = true;
        toggle.graphics = [check];
        toggle.m_TargetGraphics = [];
        toggle.TargetGraphic = boxImage;
        // The state is written before the listener is added, so building a row doesn't call
        // changed; the starting value must already agree with the collection.
        toggle.m_IsOn = on;
        toggle.PlayEffect(true);
        UITools.AddToggleChange(row.SceneObject, changed, GameAudio.ToggleSound);
        return toggle;
    }
}
