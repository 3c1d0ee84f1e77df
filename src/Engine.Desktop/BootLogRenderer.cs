using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Until a UI renderer takes over the window, shows the latest engine log lines over the
/// background, so that a player or tester sees the client start up instead of a blank window.
/// </summary>
public sealed class BootLogRenderer : IFrameRenderer, IDisposable
{
    private const int MaxLines = 40;
    private const int FontSize = 14;
    private const int LineHeight = 18;
    private const int Margin = 12;

    private readonly object mLock = new();
    private readonly EngineLogEntry[] mLines = new EngineLogEntry[MaxLines];
    private readonly string mTitle;
    private int mCount;
    private int mNext;

    public BootLogRenderer(string title)
    {
        mTitle = title;
        EngineLog.MessageLogged += OnLogged;
    }

    public void Render()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, width, 44, new Raylib_cs.Color(20, 24, 34, 255));
        Raylib.DrawText(mTitle, Margin, 12, 20, new Raylib_cs.Color(235, 238, 245, 255));
        lock (mLock)
        {
            int visible = Math.Min(mCount, (height - 60) / LineHeight);
            for (int i = 0; i < visible; i++)
            {
                var entry = mLines[(mNext - visible + i + MaxLines) % MaxLines];
                Raylib.DrawText(entry.Message, Margin, 56 + i * LineHeight, FontSize, ColorOf(entry.Severity));
            }
        }
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;

    private void OnLogged(EngineLogEntry entry)
    {
        // Only the first line of a message: stack traces would push everything else away.
        int newline = entry.Message.IndexOf('\n');
        var shown = newline < 0 ? entry : entry with { Message = entry.Message[..newline] };
        lock (mLock)
        {
            mLines[mNext] = shown;
            mNext = (mNext + 1) % MaxLines;
            mCount = Math.Min(mCount + 1, MaxLines);
        }
    }

    private static Raylib_cs.Color ColorOf(LogSeverity severity) => severity switch
    {
        LogSeverity.Info => new Raylib_cs.Color(200, 210, 225, 255),
        LogSeverity.Warning => new Raylib_cs.Color(240, 200, 90, 255),
        _ => new Raylib_cs.Color(240, 110, 100, 255),
    };
}
