using System.Collections;
using Engine;

/// <summary>
/// A walk through the game's windows for testers and screenshots, switched on by the environment
/// variable CLIENT_TOUR=1: it clicks the chat's card link and its rules link, turns the phone to
/// landscape and opens the card again, logging "Game: tour: ..." at each stop so that the
/// client's --capture can photograph it.
/// </summary>
public sealed class GameTour : Component
{
    public const string Variable = "CLIENT_TOUR";

    private const float Pause = 1.5f;

    public UIRichTextUrl? Chat;

    public static bool IsWanted => Environment.GetEnvironmentVariable(Variable) == "1";

    protected override void OnStart() => StartRoutine(Walk());

    private IEnumerator Walk()
    {
        yield return new WaitForSecondsRealtime(Pause);
        EngineLog.Info("Game: tour: chat");
        yield return new WaitForSecondsRealtime(Pause);
        ClickLink(0);
        EngineLog.Info("Game: tour: card detail");
        yield return new WaitForSecondsRealtime(Pause);
        UIManager.Instance?.CloseSession(nameof(UICardDetailWindow), false);
        ClickLink(1);
        EngineLog.Info("Game: tour: rules");
        yield return new WaitForSecondsRealtime(Pause);
        UIManager.Instance?.CloseSession(nameof(UIRulesWindow), false);
        Screen.RequestOrientation(ScreenOrientation.LandscapeLeft);
        yield return new WaitForSecondsRealtime(Pause);
        EngineLog.Info("Game: tour: landscape");
        yield return new WaitForSecondsRealtime(Pause);
        ClickLink(0);
        EngineLog.Info("Game: tour: landscape card detail");
        yield return new WaitForSecondsRealtime(Pause);
        EngineLog.Info("Game: tour: done");
    }

    /// <summary>Clicks the middle of the first character of link <paramref name="index"/>, as a player's tap would.</summary>
    private void ClickLink(int index)
    {
        if (Chat is null || Chat.Layout.LinkCount <= index)
        {
            EngineLog.Warning("Game: tour: the chat has no link " + index);
            return;
        }

        Chat.ClickAt(Chat.GetCharScreenPoint(Chat.Layout.Links[index].FirstChar));
    }
}
