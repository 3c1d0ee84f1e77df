using Engine;
using Engine.UI;

/// <summary>
/// The back key (Escape on the desktop) goes to the window on top of the stack, which closes
/// or leaves as its <see cref="UISession.HandleEscape"/> says: the match is left, the lobby
/// closed. Not while a message box waits for its answer, and not while a text field is being
/// edited, where Escape gives back the field's text instead.
/// </summary>
public sealed class GameEscape : Component
{
    private bool mEditedLastFrame;

    protected override void OnUpdate()
    {
        // A field takes Escape in the same frame, and may finish its editing before this runs.
        bool editing = mEditedLastFrame || IsEditing();
        mEditedLastFrame = IsEditing();
        if (!Input.GetKeyDown(KeyCode.Escape) || editing || EngineObject.Alive(GameMessageBox.Instance))
        {
            return;
        }

        if (UIManager.Instance?.GetCurStackSession() is { } top)
        {
            EngineLog.Info("Game: back key to " + top.SceneObject.Name);
            top.HandleEscape();
        }
    }

    private static bool IsEditing() =>
        EventSystem.Current?.SelectedObject is { } selected && EngineObject.Alive(selected) && selected.GetComponent<InputField>() is { IsFocused: true };
}
