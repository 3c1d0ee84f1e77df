namespace Engine;

/// <summary>Where the clipboard's text lives: the desktop's system clipboard, or memory on the headless host.</summary>
public interface IClipboardBackend
{
    string GetText();

    void SetText(string text);
}

/// <summary>The system clipboard's text, through whatever the host installed.</summary>
public static class Clipboard
{
    private static IClipboardBackend sm_backend = new MemoryClipboard();

    public static string Text
    {
        get
        {
            try
            {
                return sm_backend.GetText() ?? string.Empty;
            }
            catch (Exception ex)
            {
                EngineLog.Warning("The clipboard could not be read: " + ex.Message);
                return string.Empty;
            }
        }

        set => sm_backend.SetText(value ?? string.Empty);
    }

    public static void Use(IClipboardBackend backend) => sm_backend = backend;

    /// <summary>A clipboard that lives in this process only.</summary>
    public sealed class MemoryClipboard : IClipboardBackend
    {
        private string mText = string.Empty;

        public string GetText() => mText;

        public void SetText(string text) => mText = text;
    }
}
