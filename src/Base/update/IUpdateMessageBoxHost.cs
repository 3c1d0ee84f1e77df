/// <summary>
/// Shows the update pipeline's prompts. The launch screen implements it with its launching
/// message box (type OK, not closable by tapping outside); the texts are keys of "StringTable0".
/// </summary>
public interface IUpdateMessageBoxHost
{
    /// <summary>Shows one box; false when it could not be created, in which case nothing is shown and <paramref name="onOk"/> is dropped.</summary>
    bool Show(UpdateMessageBox box, string textKey, string buttonTextKey, Action onOk);
}
