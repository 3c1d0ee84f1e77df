using Engine;

/// <summary>
/// The clipboard as the framework sees it: the system clipboard, falling back to the copy
/// buffer this process keeps when the system one is empty or out of reach.
/// </summary>
public static class ClipboardBridge
{
    private static string sm_copyBuffer = string.Empty;

    public static string GetText()
    {
        string text = Clipboard.Text;
        return string.IsNullOrEmpty(text) ? sm_copyBuffer : text;
    }

    public static void SetText(string text)
    {
        sm_copyBuffer = text ?? string.Empty;
        Clipboard.Text = sm_copyBuffer;
    }
}
