/*
 * Each test opens the lobby through the login window, acts on it by setting toggles, invoking
 * events or moving a list, and steps frames by hand before it reads the result. OpenLobby is the
 * common start, since the other lookups need the session it returns. Find resolves a component
 * below that session, and SlotShowing leads from an entry of the grid's data to the slot that
 * shows it at the moment.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The lobby over the title screen of the sample package, on the headless host. The game's
/// own types live in the module the loader loaded, so the lobby is read through the
/// framework's: its session, grids, toggles and buttons, found by their paths.
/// </summary>
public sealed class LobbyTests : GameFixture
{
    private const int LargeCollection = 100_000;
    private const string CollectionPath = "Page0/List/Content";
    private const string PickerPath = "Page0/Header/SortPicker/Wheel/Content";

    /// <summary>
    /// Fails the test at the lookup when either the path or the component is missing, so callers
    /// can use the result without a null check.
    /// </summary>
    private static T Find<T>(UISession session, string path)
        where T : class
    {
        var found = session.Transform.Find(path)?.SceneObject.GetComponent<T>();
        Assert.NotNull(found);
        return found;
    }

    /// <summary>
    /// Builds the package before the scene that loads it, waits for the login window, and enters
    /// through its button's own event. The lobby session must exist directly after that call, with
    /// no frame stepped in between; the three frames come only before the callers look at its
    /// content.
    /// </summary>
    private UISession OpenLobby()
    {
        TestPackage.BuildSample(AssetsDir, new Dictionary<string, string>());
        RootScene.Build();
        Assert.True(Host.StepUntil(() => UIManager.Instance?.GetSession(nameof(UILoginWindow)) is not null, 60));
        var enter = Find<UIButton>(UIManager.Instance!.GetSession(nameof(UILoginWindow))!, "EnterLobby");
        enter.OnClick.Invoke(enter);
        var lobby = UIManager.Instance.GetSession("UILobbyWindow");
        Assert.NotNull(lobby);
        Assert.Same(lobby, UIManager.Instance.GetCurStackSession());
        Host.StepFrames(3, 0.02f);
        return lobby;
    }

    /// <summary>
    /// Returns null when the entry exists in the data but no live slot on screen shows it, which is
    /// normal for entries that are scrolled away.
    /// </summary>
    private static CustomGridItem? SlotShowing(UICustomGrid grid, long id) =>
        grid.GridItems!.FirstOrDefault(i => EngineObject.Alive(i) && i.ID == id && !Util.IsOutOfScreen(i.Transform));

    [Fact]
    public void The_collection_lists_every_card_of_the_tables_through_a_few_pooled_slots()
    {
        using var log = EngineLog.Capture();
        var lobby = OpenLobby();

        var grid = Find<UICustomGrid>(lobby, CollectionPath);
        Assert.Equal(TestPackage.Data(1).Tables[TestPackage.Language]["CardInfo"].Count, grid.GetDataCount());
        Assert.True(grid.GetDataCount() > 1000);
        int slots = grid.GridItems!.Count(EngineObject.Alive);
        Assert.InRange(slots, 5, grid.MaxCount);
        // The pool's active count must equal the grid's live slots, so a slot taken from the pool
        // but not held by the grid would fail here.
        Assert.Equal(slots, UIObjectPoolMgr.Instance.GetPool("UIPrefab/CardSlot")!.countActive);
        Assert.NotNull(SlotShowing(grid, grid.GetDataByIndex(0)!.ID));
        // Errors that start with "Launch:" are tolerated; any other error fails the test.
        Assert.Equal([], log.Messages(LogSeverity.Error).Where(e => !e.StartsWith("Launch:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_tabs_show_one_page_at_a_time()
    {
        var lobby = OpenLobby();
        var tabs = new[] { "TabCards", "TabShop", "TabMail", "TabSettings" }.Select(n => Find<UIToggle>(lobby, n)).ToArray();

        tabs[2].isOn = true;
        Host.StepFrames(2, 0.02f);

        Assert.Equal([false, false, true, false], tabs.Select(t => t.isOn));
        // Tab i belongs to page i, so switching on the third tab must leave Page2 as the only
        // active page of the four.
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(i => lobby.Transform.Find("Page" + i)!.SceneObject.ActiveSelf));
        Assert.Equal(60, Find<UICustomGrid>(lobby, "Page2/Letters/Content").GetDataCount());

        tabs[0].isOn = true;
        Host.StepFrames(2, 0.02f);
        var grid = Find<UICustomGrid>(lobby, CollectionPath);
        Assert.True(lobby.Transform.Find("Page0")!.SceneObject.ActiveSelf);
        Assert.False(grid.EnableVerticalAnim);
        Assert.NotNull(grid.GridItems![1]!.Anim1);
    }

    [Fact]
    public void Selling_before_a_login_asks_first_then_says_to_log_in_and_removes_nothing()
    {
        // Sold cards fly out only on the server's answer (CollectionSaleTests); here there is no server.
        var lobby = OpenLobby();
        var grid = Find<UICustomGrid>(lobby, CollectionPath);
        int count = grid.GetDataCount();
        long second = grid.GetDataByIndex(1)!.ID;
        // The button is taken from the slot that shows the second entry, so that entry must be on
        // screen right after opening.
        var sell = SlotShowing(grid, second)!.Transform.Find("Sell")!.SceneObject.GetComponent<UIButton>()!;
        Assert.Equal(GameStrings.Get("CollectionOffline"), Find<Label>(lobby, "Page0/Header/Purse").Text);

        sell.OnClick.Invoke(sell);
        var confirm = GameMessageBox.Instance;
        Assert.NotNull(confirm);
        Assert.Equal(GameStrings.Get("SellConfirmTitle"), confirm.mTitleText?.Text);
        // The sale goes on only after this confirmation. The handler is called directly with a
        // made-up primary click, and the frames after it give the second message box time to
        // replace the first.
        UIEventListener.Get(confirm.mOkBtnGo!).onPointerClick!(new PointerEventData(UIManager.Instance!.UIEventSystem!, PointerButton.Primary));
        Host.StepFrames(60, 0.02f);

        Assert.Equal(GameStrings.Get("ResultNotLoggedIn"), GameMessageBox.Instance?.mContent?.Text);
        Assert.Equal(count, grid.GetDataCount());
        Assert.NotEqual(-1, grid.GetDataIndex(second));
    }

    [Theory]
    [InlineData(40f, 0)]
    [InlineData(2 * 90f + 20f, 2)]
    [InlineData(4 * 90f + 30f, 4)]
    public void The_picker_snaps_to_a_key_and_sorts_the_collection_by_it(float y, int row)
    {
        var lobby = OpenLobby();
        var picker = Find<UIGridCenterOn>(lobby, PickerPath);
        var content = (UIRect)picker.Transform;
        var grid = Find<UICustomGrid>(lobby, CollectionPath);
        long[] before = Enumerable.Range(0, grid.GetDataCount()).Select(i => grid.GetDataByIndex(i)!.ID).ToArray();

        content.LocalPosition = content.LocalPosition with { Y = y };
        // Setting the position alone does not imitate a drag; ending one is what the test uses to
        // trigger the snap.
        picker.OnEndDrag(new PointerEventData(UIManager.Instance!.UIEventSystem!, PointerButton.Primary));
        Host.StepFrames(20, 0.02f);

        Assert.Equal(row * 90f, content.LocalPosition.Y, 2);
        Assert.Equal(row + 1, picker.RowIndex);
        var weights = Enumerable.Range(0, grid.GetDataCount()).Select(i => grid.GetDataByIndex(i)!).ToList();
        // Compares each entry with its successor: weights must rise, and equal weights must be
        // ordered by ID, so (5, id 1), (5, id 2), (7, id 0) passes.
        Assert.True(weights.Zip(weights.Skip(1)).All(p => p.First.Weight0 < p.Second.Weight0 || (p.First.Weight0 == p.Second.Weight0 && p.First.ID < p.Second.ID)));
        // Row 0 must leave the opening order as it was, and the other rows must change it.
        Assert.Equal(row != 0, !before.SequenceEqual(weights.Select(w => w.ID)));
    }

    [Fact]
    public void The_debug_switch_fills_the_collection_with_a_hundred_thousand_cards()
    {
        var lobby = OpenLobby();
        Find<UIToggle>(lobby, "TabSettings").isOn = true;

        Find<UIToggle>(lobby, "Page3/SettingLargeCollection").isOn = true;
        // Goes back to the cards, as only the chosen tab's page is active and the slots are
        // checked on screen.
        Find<UIToggle>(lobby, "TabCards").isOn = true;
        Host.StepFrames(3, 0.02f);

        var grid = Find<UICustomGrid>(lobby, CollectionPath);
        Assert.Equal(LargeCollection, grid.GetDataCount());
        Assert.InRange(grid.GridItems!.Count(EngineObject.Alive), 5, grid.MaxCount);
        // Position 0 is the bottom of the list, where the last entry must be showing.
        grid.SetVerticalNormalizedPosition(0f);
        Host.StepFrames(3, 0.02f);
        Assert.NotNull(SlotShowing(grid, grid.GetDataByIndex(LargeCollection - 1)!.ID));
    }
}
