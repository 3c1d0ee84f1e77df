using Engine;

/// <summary>
/// Routes link clicks to handlers by name. Every <see cref="UIRichTextUrl"/> that is enabled with
/// rich text on reports its clicks here under "ReceiveTextEvent"; the game registers the
/// handler for that name and gets the link's id and text.
/// </summary>
public static class UIRichTextUrlFactory
{
    public const string ReceiveTextEvent = "ReceiveTextEvent";

    public static readonly Dictionary<string, BetterEvent<string, string>> TextUrlInvoke = new();

    // Handler names already reported as missing, so a player clicking again does not flood the log.
    private static readonly HashSet<string> sm_reported = new();

    private static readonly Action<string, string, string, int> sm_factory = Factory;

    public static void TrackRichText(UIRichTextUrl tmp) => tmp.onLinkSelection.AddListener(sm_factory);

    public static void UntrackRichText(UIRichTextUrl tmp) => tmp.onLinkSelection.RemoveListener(sm_factory);

    /// <summary>Calls the handler registered under <paramref name="funcName"/> with the link's id and text; a name nobody registered is logged once.</summary>
    public static void Factory(string funcName, string str, string str2, int index)
    {
        if (TextUrlInvoke.TryGetValue(funcName, out var handler))
        {
            handler.Invoke(str, str2);
            return;
        }

        if (sm_reported.Add(funcName))
        {
            EngineLog.Warning($"UIRichTextUrlFactory: no handler registered for \"{funcName}\"; the link \"{str}\" does nothing");
        }
    }

    /// <summary>Registers <paramref name="func"/> under <paramref name="funcName"/> unless that name already has a handler.</summary>
    public static void AddListener(string funcName, Action<string, string> func)
    {
        if (TextUrlInvoke.ContainsKey(funcName))
        {
            return;
        }

        var evt = new BetterEvent<string, string>();
        evt.Add(func);
        TextUrlInvoke.Add(funcName, evt);
        sm_reported.Remove(funcName);
    }

    public static void RemoveListener(string funcName) => TextUrlInvoke.Remove(funcName);

    public static void Clear()
    {
        TextUrlInvoke.Clear();
        sm_reported.Clear();
    }
}
