using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The system clipboard through the window library; needs an open window.</summary>
internal sealed unsafe class DesktopClipboard : IClipboardBackend
{
    public string GetText()
    {
        // Null when the clipboard is empty or holds no text; the window library reports an
        // empty selection as a warning, which is no news here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        sbyte* text = Raylib.GetClipboardText();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return text == null ? string.Empty : Marshal.PtrToStringUTF8((IntPtr)text) ?? string.Empty;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
