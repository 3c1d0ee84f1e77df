using Engine;
using Engine.UI;

/// <summary>The title screen's way into the lobby: a button at the foot of its featured cards.</summary>
public static class LobbyEntry
{
    public const string ButtonName = "EnterLobby";

    /// <summary>Raised with the title window once the entry is on it; features shown beside the entry (an event banner) join here.</summary>
    public static event Action<UISession>? Added;

    /// <summary>Adds the button to <paramref name="window"/> once.</summary>
    public static void AddTo(UISession window)
    {
        var root = (UIRect)window.Transform;
        if (root.Find(ButtonName) is not null)
        {
            return;
        }

        var rect = LobbyUI.Rect(ButtonName, root, 290f, 1370f, 500f, 110f);
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0f, 1f);
        var button = LobbyUI.Button(rect, GameText.Get("EnterLobby"), 48f, LobbyUI.TabOn);
        rect.Find("Caption")?.SceneObject.AddComponent<KeyedLabel>().Key = "EnterLobby";
        button.OnClick.AddListener(_ => UILobbyWindow.Open());
        Added?.Invoke(window);
    }

    /// <summary>The game's teardown: no handler outlives the game that added it.</summary>
    internal static void ForgetAddedHandlers() => Added = null;
}
