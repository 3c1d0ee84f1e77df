using Engine;

/// <summary>
/// The reconnect offer in a window: the launch's message box says what went wrong and asks whether
/// to connect again or quit. Where the box cannot open, the automatic policy answers instead, so
/// the game is never left without a way back to its server.
/// </summary>
public sealed class MessageBoxReconnectPrompt : IReconnectPrompt
{
    private readonly IReconnectPrompt mFallback;

    public MessageBoxReconnectPrompt(IReconnectPrompt fallback) => mFallback = fallback;

    public void Offer(int errorType, int value, Action reconnect)
    {
        var box = GameBox.Show(
            () => GameText.Get(SessionErrorTexts.BoxTipKey(errorType)),
            SessionErrorTexts.BoxTitleKey(errorType),
            GameMessageBox.MessageBoxType.OKCancel,
            SessionErrorTexts.BoxOkKey(errorType),
            "ReconnectQuit");
        if (box is null)
        {
            EngineLog.Error("Game: the reconnect box could not open; reconnecting by itself");
            mFallback.Offer(errorType, value, reconnect);
            return;
        }

        box.OnOkBtnClickedEvent += reconnect;
        box.OnCancleBtnClickedEvent += Quit;
        EngineLog.Info("Game: reconnect box shown");
    }

    public void Succeeded() => mFallback.Succeeded();

    private static void Quit()
    {
        EngineLog.Info("Game: the player chose to quit instead of reconnecting");
        Application.Quit();
    }
}
