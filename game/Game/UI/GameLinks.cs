using Engine;

/// <summary>
/// What the game's links do: every clicked link of a rich text reaches the framework's link
/// factory under "ReceiveTextEvent", and lands here with the link's id.
/// </summary>
public static class GameLinks
{
    public static void Register() => UIRichTextUrlFactory.AddListener(UIRichTextUrlFactory.ReceiveTextEvent, Open);

    public static void Unregister() => UIRichTextUrlFactory.RemoveListener(UIRichTextUrlFactory.ReceiveTextEvent);

    /// <summary>Opens what a link names: "card:ID" the card's detail, "rules" the rules. Anything else is logged and ignored.</summary>
    public static void Open(string id, string shown)
    {
        EngineLog.Info("Game: link clicked: " + id);
        if (id == ChatText.RulesLink)
        {
            OpenWindow<UIRulesWindow>()?.Show();
            return;
        }

        if (id.StartsWith(ChatText.CardLinkPrefix, StringComparison.Ordinal)
            && int.TryParse(id.AsSpan(ChatText.CardLinkPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int card))
        {
            OpenWindow<UICardDetailWindow>()?.Show(card);
            return;
        }

        EngineLog.Warning("Game: a link to \"" + id + "\" leads nowhere");
    }

    /// <summary>Opens (or brings back) the window of type <typeparamref name="T"/>.</summary>
    public static T? OpenWindow<T>()
        where T : UISession
    {
        var manager = UIManager.Instance;
        manager?.OpenSession(typeof(T), false);
        if (manager?.GetSession(typeof(T).Name) is T window)
        {
            return window;
        }

        EngineLog.Error("Game: the window " + typeof(T).Name + " could not open");
        return null;
    }
}
