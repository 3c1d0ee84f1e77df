using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The lobby, pushed over the title screen: a row of tabs (one toggle group) over the card
/// collection, the shop, the mail box and the settings. Each tab shows its page and hides the
/// others through the toggle's objects; opening the collection unrolls it.
/// </summary>
public sealed class UILobbyWindow : UISession
{
    public const float TabTop = 150f;
    public const float TabHeight = 120f;
    public const float PageTop = 290f;

    private static readonly string[] sm_tabKeys = ["TabCards", "TabShop", "TabMail", "TabSettings"];

    private readonly UIToggle[] mTabs = new UIToggle[sm_tabKeys.Length];
    private bool mBuilt;

    public CardCollectionPage? Collection { get; private set; }

    public ShopPage? Shop { get; private set; }

    public MailPage? Mail { get; private set; }

    public SettingsPage? Settings { get; private set; }

    public UIToggleGroup? Tabs { get; private set; }

    public IReadOnlyList<UIToggle> TabToggles => mTabs;

    /// <summary>Index of the shop's tab, for features that lead there.</summary>
    public static int ShopTab => Array.IndexOf(sm_tabKeys, "TabShop");

    /// <summary>Pushes the lobby over the current window and builds it the first time.</summary>
    public static UILobbyWindow? Open()
    {
        var manager = UIManager.Instance;
        manager?.PushSession(typeof(UILobbyWindow), false);
        if (manager?.GetSession(nameof(UILobbyWindow)) is not UILobbyWindow lobby)
        {
            EngineLog.Error("Game: the lobby could not open");
            return null;
        }

        lobby.Build();
        EngineLog.Info("Game: lobby open");
        return lobby;
    }

    /// <summary>The index of the tab that is on.</summary>
    public int SelectedTab => Math.Max(0, Array.FindIndex(mTabs, t => t is not null && t.isOn));

    /// <summary>Switches to tab <paramref name="index"/> as a tap on it would.</summary>
    public void SelectTab(int index) => mTabs[index].isOn = true;

    public override bool HandleEscape()
    {
        UIManager.Instance?.CloseSession(this, false);
        return true;
    }

    private void Build()
    {
        if (mBuilt)
        {
            return;
        }

        mBuilt = true;
        var root = (UIRect)Transform;
        var bar = LobbyUI.Rect("TitleBar", root, 0f, 0f, 1080f, 130f);
        LobbyUI.PanelImage(bar, LobbyUI.Dim);
        LobbyUI.Text(LobbyUI.Rect("Title", bar, 40f, 0f, 370f, 130f), GameText.Get("LobbyTitle"), 60f, TextAnchor.MiddleLeft, LobbyUI.Gold);
        var back = LobbyUI.Button(LobbyUI.Rect("Back", bar, 820f, 20f, 220f, 90f), GameText.Get("Back"), 40f, LobbyUI.TabOff);
        back.OnClick.AddListener(_ => HandleEscape());
        MatchEntry.AddTo(bar);

        var pages = new UIRect[sm_tabKeys.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i] = LobbyUI.Fill("Page" + i, root, 0f, PageTop, 0f, 0f);
        }

        Collection = pages[0].SceneObject.AddComponent<CardCollectionPage>();
        Collection.Build(pages[0]);
        Shop = pages[1].SceneObject.AddComponent<ShopPage>();
        Shop.Build(pages[1]);
        Mail = pages[2].SceneObject.AddComponent<MailPage>();
        Mail.Build(pages[2]);
        Settings = pages[3].SceneObject.AddComponent<SettingsPage>();
        Settings.Build(pages[3], Collection);

        Tabs = SceneObject.AddComponent<UIToggleGroup>();
        float width = 1000f / sm_tabKeys.Length;
        for (int i = 0; i < sm_tabKeys.Length; i++)
        {
            mTabs[i] = MakeTab(LobbyUI.Rect(sm_tabKeys[i], root, 40f + i * width, TabTop, width - 16f, TabHeight), sm_tabKeys[i], pages[i], i == 0);
        }

        UITools.AddToggleChange(mTabs[0].SceneObject, on =>
        {
            if (on)
            {
                Collection.OnOpened();
            }
        });
    }

    private UIToggle MakeTab(UIRect rect, string textKey, UIRect page, bool on)
    {
        var off = LobbyUI.PanelImage(rect, LobbyUI.TabOff, raycast: true);
        var lit = LobbyUI.PanelImage(LobbyUI.Fill("Lit", rect), LobbyUI.TabOn);
        LobbyUI.Text(LobbyUI.Fill("Caption", rect), GameText.Get(textKey), 42f, TextAnchor.MiddleCenter, LobbyUI.Ink);
        var tab = rect.SceneObject.AddComponent<UIToggle>();
        tab.toggleTransition = ToggleTransition.ScaleY;
        tab.IgnoreTargetGraphic = true;
        tab.TargetGraphic = off;
        tab.graphics = [lit];
        tab.SwitchObjects = [page.SceneObject];
        tab.m_IsOn = on;
        tab.group = Tabs;
        UITools.AddToggleChange(rect.SceneObject, isOn =>
        {
            if (isOn)
            {
                EngineLog.Info("Game: lobby tab " + textKey);
            }
        }, GameAudio.ToggleSound);
        return tab;
    }
}
