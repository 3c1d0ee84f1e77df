/// <summary>Shows the update pipeline's prompts in the launching message box: type OK, not closable by tapping outside.</summary>
public sealed class LaunchingMessageBoxHost : IUpdateMessageBoxHost
{
    public bool Show(UpdateMessageBox box, string textKey, string buttonTextKey, Action onOk)
    {
        var strings = StringManager.Instance;
        var messageBox = GameMessageBox.ShowLaunchingMessageBox(strings.GetString(textKey), GameMessageBox.MessageBoxType.OK, false);
        if (messageBox is null)
        {
            return false;
        }

        messageBox.OnOkBtnClickedEvent += onOk;
        messageBox.SetOKText(strings.GetString(buttonTextKey));
        return true;
    }
}
