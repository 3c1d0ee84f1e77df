/*
 * Runs the sample game in a real window with a LobbyDriver component inside it, then checks what
 * the driver recorded. The driver is a state machine: OnUpdate counts down a wait, then performs
 * the current Stage, and Next names the following one. It goes from the title to the lobby, drags
 * the list, records the slots, sells one card by a click and visits two tabs. Assertions stay
 * outside the window run; inside it the driver only fills its properties, and Finished tells
 * whether it reached the end.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using UI.Tests;
using Xunit.Abstractions;

/// <summary>
/// The lobby of the sample package in the real window, on a display of its own: the card
/// collection is scrolled with real pointer drags (the X pointer moved and pressed), and a card
/// is sold with a real click. The same few slots must have shown every card passed, each slot
/// the card its place stands for; the window is photographed on the way.
/// </summary>
public sealed class LobbyWindowTests(ITestOutputHelper output) : GameFixture
{
    private const int Width = 540;
    private const int Height = 960;
    private const string CollectionPath = "Page0/List/Content";

    [WindowFact]
    public void Real_drags_scroll_the_collection_through_the_same_slots_and_a_click_sells_a_card()
    {
        using var log = EngineLog.Capture();
        Assert.Equal(0, RunSampleWindow(Width, Height, 2400, "Lobby window test", out LobbyDriver driver));
        string shots = ShotsDir;

        var d = driver!;
        output.WriteLine($"frame time while dragging the collection: {d.DragFrameTimes.Average():F2} ms over {d.DragFrameTimes.Count} frames (at most {d.DragFrameTimes.Max():F2}); standing still: {d.StillFrameTimes.Average():F2} ms over {d.StillFrameTimes.Count} frames (at most {d.StillFrameTimes.Max():F2}), the window capped at 60 frames a second");
        // Comes before the other checks because the recorded values mean little if the run stopped
        // early; the message names the stage reached and the last log lines.
        Assert.True(d.Finished, "the run ended at " + d.Stage + ": " + string.Join(" | ", log.Messages(LogSeverity.Error)) + " || " + string.Join(" | ", log.Messages(LogSeverity.Info).TakeLast(12)));
        // The ring makes the rest of its slots as lines come into view, never more than it has cells, and never a second time.
        Assert.Subset(d.SlotsAfter, d.SlotsBefore);
        Assert.InRange(d.SlotsBefore.Count, 5, d.MaxCount);
        Assert.InRange(d.SlotsAfter.Count, d.SlotsBefore.Count, d.MaxCount);
        // The pool's total must equal the live slots, so a slot created during the drags and then
        // dropped by the grid would show up as a difference.
        Assert.Equal(d.SlotsAfter.Count, d.PoolCount);
        Assert.True(d.FirstShownAfter > 20, "the drags scrolled only to entry " + d.FirstShownAfter);
        // More than twice as many cards as slots proves reuse: with 8 slots, at least 17 different
        // cards must have been seen.
        Assert.True(d.IdsSeen.Count > d.SlotsBefore.Count * 2, "the slots showed only " + d.IdsSeen.Count + " cards");

        // Names are parsed from the package's own table data, so the drawn text is compared with
        // the source and not with what the game holds in memory.
        var names = TestPackage.Data(1).Tables[TestPackage.Language]["CardInfo"]
            .ToDictionary(c => (long)c.Key, c => Att.CardInfo.Parser.ParseFrom(c.Value).Name);
        Assert.NotEmpty(d.Drawn);
        foreach (var (index, id, expectedId, text) in d.Drawn)
        {
            Assert.True(id == expectedId, $"the slot at entry {index} shows card {id}, the entry is card {expectedId}");
            // The label carries colour markup; including the characters on both sides makes the
            // whole name match, not just a part of a longer one.
            Assert.Contains(">" + names[id] + "</color>", text);
        }

        Assert.Equal(d.CountBeforeSale - 1, d.CountAfterSale);
        Assert.Equal(-1, d.SoldIndexAfter);
        Assert.Contains("Game: sold card " + d.SoldId, log.Messages(LogSeverity.Info));
        // Exactly these two tab messages, in this order: a missed click or an extra switch would
        // change the list.
        Assert.Equal(["Game: lobby tab TabMail", "Game: lobby tab TabShop"], log.Messages(LogSeverity.Info).Where(l => l.StartsWith("Game: lobby tab", StringComparison.Ordinal)));
        foreach (string shot in new[] { "lobby-collection.png", "lobby-scrolled.png", "lobby-selling.png", "lobby-mail.png", "lobby-shop.png" })
        {
            Assert.True(File.Exists(Path.Combine(shots, shot)), shot + " was not taken");
        }
    }

    /// <summary>Opens the lobby, drags its collection with the X pointer, sells a card with a click, and records what it saw.</summary>
    private sealed class LobbyDriver : Component, IWindowDriver
    {
        private const int Drags = 3;
        /// <summary>
        /// Pointer moves per drag: 20 moves of 22 pixels pull the list up by 440 pixels, and three
        /// drags by 1320 in all.
        /// </summary>
        private const int DragFrames = 20;
        private const float DragStep = 22f;

        /// <summary>
        /// Updates still to pass before the current stage acts; set together with Stage by Next.
        /// </summary>
        private int mWait;
        private int mDrag;
        /// <summary>
        /// Step within the current drag, advanced once per update and set back to 0 when the drag
        /// is over.
        /// </summary>
        private int mDragFrame;
        /// <summary>
        /// Where each drag starts, in screen pixels; worked out once, when the lobby has unrolled.
        /// </summary>
        private Vector2 mAt;
        private UICustomGrid? mGrid;
        private UIButton? mSell;
        /// <summary>
        /// The stage to enter after a tab click. The press and release stages are shared by both
        /// tabs, so the way on is kept here.
        /// </summary>
        private string mTabAt = string.Empty;

        public string Shots { get; set; } = string.Empty;

        public string? PendingShot { get; set; }

        public string Stage { get; private set; } = "title";

        public bool Finished { get; private set; }

        public HashSet<CustomGridItem> SlotsBefore { get; } = new();

        public HashSet<CustomGridItem> SlotsAfter { get; } = new();

        public HashSet<long> IdsSeen { get; } = new();

        public List<(int Index, long Id, long ExpectedId, string Text)> Drawn { get; } = new();

        public int MaxCount { get; private set; }

        /// <summary>Milliseconds per frame while the pointer drags the list, and while the scrolled list stands still.</summary>
        public List<double> DragFrameTimes { get; } = new();

        public List<double> StillFrameTimes { get; } = new();

        public int PoolCount { get; private set; }

        public int FirstShownAfter { get; private set; }

        public int CountBeforeSale { get; private set; }

        public int CountAfterSale { get; private set; }

        public long SoldId { get; private set; }

        public int SoldIndexAfter { get; private set; }

        /// <summary>
        /// Times are sampled before the wait is handled, so waiting frames count too. In "settle"
        /// the wait starts at 150 and samples are taken from 59 down to 0, which gives 60 frames
        /// and leaves out the first 91, in which the list may still be gliding.
        /// </summary>
        protected override void OnUpdate()
        {
            if (Stage == "drag")
            {
                DragFrameTimes.Add(Time.UnscaledDeltaTime * 1000.0);
            }
            else if (Stage == "settle" && mWait < 60)
            {
                StillFrameTimes.Add(Time.UnscaledDeltaTime * 1000.0);
            }

            if (mWait > 0)
            {
                mWait--;
                return;
            }

            switch (Stage)
            {
                case "title":
                    // Stays in this stage, trying again on each update, until both the window and
                    // its button exist.
                    if (UIManager.Instance?.GetSession(nameof(UILoginWindow)) is { } title
                        && title.Transform.Find("EnterLobby")?.SceneObject.GetComponent<UIButton>() is { } enter)
                    {
                        enter.OnClick.Invoke(enter);
                        Next("unroll", 150);
                    }

                    break;
                case "unroll":
                    mGrid = UIManager.Instance!.GetSession("UILobbyWindow")?.Transform.Find(CollectionPath)?.SceneObject.GetComponent<UICustomGrid>();
                    if (mGrid is null)
                    {
                        // Quits with Finished still false, so the test fails and reports "unroll"
                        // as the stage where the run ended.
                        Application.Quit();
                        return;
                    }

                    MaxCount = mGrid.MaxCount;
                    CollectSlots(SlotsBefore);
                    PendingShot = Path.Combine(Shots, "lobby-collection.png");
                    var list = (UIRect)mGrid.Transform.Parent!;
                    var rect = list.ScreenRect;
                    // Starts 60 pixels above the list's lower edge, which leaves room to pull
                    // upwards, and 120 pixels left of its centre.
                    mAt = new Vector2(rect.Center.X - 120f, rect.YMax - 60f);
                    Next("drag", 2);
                    break;
                case "drag":
                    Drag();
                    break;
                case "settle":
                    CollectSlots(SlotsAfter);
                    RecordDrawn();
                    PendingShot = Path.Combine(Shots, "lobby-scrolled.png");
                    // Becomes -1 when there is no such pool, which can never equal a slot count,
                    // so the test fails on it.
                    PoolCount = UIObjectPoolMgr.Instance.GetPool("UIPrefab/CardSlot")?.countAll ?? -1;
                    Next("aim", 2);
                    break;
                case "aim":
                    AimAtSell();
                    break;
                case "tab-press":
                    XTestPointer.SetPrimary(true);
                    Next("tab-release", 3);
                    break;
                case "tab-release":
                    XTestPointer.SetPrimary(false);
                    // Forty updates pass after the release before the next stage runs, so that
                    // stage finds the new page in place.
                    Next(mTabAt, 40);
                    break;
                case "press":
                    XTestPointer.SetPrimary(true);
                    Next("release", 3);
                    break;
                case "release":
                    XTestPointer.SetPrimary(false);
                    Next("selling", 8);
                    break;
                case "selling":
                    PendingShot = Path.Combine(Shots, "lobby-selling.png");
                    // The wait of 90 updates gives the sale time to finish before the count and
                    // the index are read again.
                    Next("sold", 90);
                    break;
                case "sold":
                    CountAfterSale = mGrid!.GetDataCount();
                    SoldIndexAfter = mGrid.GetDataIndex(SoldId);
                    PendingShot = Path.Combine(Shots, "lobby-sold.png");
                    Next("mail", 2);
                    break;
                case "mail":
                    ShowTab("TabMail", "shop");
                    break;
                case "shop":
                    // This stage runs after the mail tab was clicked, so it first asks for the
                    // picture of the mail page and only then moves on to the shop tab; "done" does
                    // the same for the shop page.
                    PendingShot = Path.Combine(Shots, "lobby-mail.png");
                    ShowTab("TabShop", "done");
                    break;
                case "done":
                    PendingShot = Path.Combine(Shots, "lobby-shop.png");
                    Finished = true;
                    // Quitting is put off by two updates so that the picture just asked for can
                    // still be taken.
                    Next("quit", 2);
                    break;
                case "quit":
                    Application.Quit();
                    break;
            }
        }

        /// <summary>Clicks the tab with the X pointer and goes on once its page has settled.</summary>
        private void ShowTab(string tab, string next)
        {
            var rect = (UIRect)UIManager.Instance!.GetSession("UILobbyWindow")!.Transform.Find(tab)!;
            var at = rect.ScreenRect.Center;
            Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
            mTabAt = next;
            Next("tab-press", 3);
        }

        /// <summary>
        /// A wait of n lets n updates pass and runs the stage on the one after: with 3, the fourth
        /// update acts.
        /// </summary>
        private void Next(string stage, int wait)
        {
            Stage = stage;
            mWait = wait;
        }

        /// <summary>Press low in the list, pull up a few pixels a frame, let go; three times.</summary>
        private void Drag()
        {
            // One step per update: 0 places the pointer, 2 presses, 4 to 23 move, 24 releases, and
            // 29 starts over. The idle steps between them keep the placing, the press and the
            // first move in separate frames.
            if (mDragFrame == 0)
            {
                Raylib_cs.Raylib.SetMousePosition((int)mAt.X, (int)mAt.Y);
                mDragFrame++;
                return;
            }

            if (mDragFrame == 2)
            {
                XTestPointer.SetPrimary(true);
            }
            else if (mDragFrame > 3 && mDragFrame < 4 + DragFrames)
            {
                // Counted from the start point and not from the last position, so rounding to
                // whole pixels does not add up: step 4 is 22 pixels up, step 23 is 440.
                var p = mAt - new Vector2(0f, DragStep * (mDragFrame - 3));
                Raylib_cs.Raylib.SetMousePosition((int)p.X, (int)p.Y);
                // Slots are reused while the list moves, so an ID that is not read now may be gone
                // at the next step.
                RecordIds();
            }
            else if (mDragFrame == 4 + DragFrames)
            {
                XTestPointer.SetPrimary(false);
            }
            else if (mDragFrame > 8 + DragFrames)
            {
                mDragFrame = 0;
                if (++mDrag == Drags)
                {
                    // Only the third drag leaves this stage; after the first two the step counter
                    // is back at 0 and the next update begins another drag.
                    Next("settle", 150);
                }

                return;
            }

            mDragFrame++;
        }

        /// <summary>
        /// Picks the topmost slot that lies wholly inside the list with more than 10 pixels to
        /// spare at both edges, so its button is not cut off. For a list from 100 to 800, a slot at
        /// 105 is passed over and one from 115 to 205 qualifies. First throws if no slot qualifies.
        /// The ID and the count are noted before the click, as the sale changes both the slot and
        /// the data.
        /// </summary>
        private void AimAtSell()
        {
            var grid = mGrid!;
            var list = ((UIRect)grid.Transform.Parent!).ScreenRect;
            var target = grid.GridItems!
                .OfType<CustomGridItem>()
                .Where(i => EngineObject.Alive(i) && i.Data is not null && !Util.IsOutOfScreen(i.Transform))
                .Select(i => (Item: i, Rect: ((UIRect)i.Transform).ScreenRect))
                .Where(s => s.Rect.Y > list.Y + 10f && s.Rect.YMax < list.YMax - 10f)
                .OrderBy(s => s.Rect.Y)
                .First().Item;
            SoldId = target.ID;
            CountBeforeSale = grid.GetDataCount();
            mSell = target.Transform.Find("Sell")!.SceneObject.GetComponent<UIButton>();
            var at = ((UIRect)mSell!.Transform).ScreenRect.Center;
            Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
            Next("press", 3);
        }

        /// <summary>
        /// Used before and after the drags with a different set each time, which lets the test
        /// compare the slot objects themselves and not just their number.
        /// </summary>
        private void CollectSlots(HashSet<CustomGridItem> into)
        {
            foreach (var item in mGrid!.GridItems!)
            {
                if (EngineObject.Alive(item))
                {
                    into.Add(item);
                }
            }
        }

        private void RecordIds()
        {
            foreach (var item in mGrid!.GridItems!)
            {
                if (EngineObject.Alive(item) && item.Data is not null)
                {
                    IdsSeen.Add(item.ID);
                }
            }
        }

        /// <summary>Each slot on screen: the entry its place stands for, the card it shows and the text it draws.</summary>
        private void RecordDrawn()
        {
            var grid = mGrid!;
            var list = ((UIRect)grid.Transform.Parent!).ScreenRect;
            // Stays at int.MaxValue when no slot is in view; the test's demand for a non-empty
            // Drawn list catches that case.
            FirstShownAfter = int.MaxValue;
            float pitch = grid.CellSize.Y + grid.Spacing.Y;
            foreach (var item in grid.GridItems!)
            {
                if (!EngineObject.Alive(item) || item.Data is null || Util.IsOutOfScreen(item.Transform))
                {
                    continue;
                }

                var screen = ((UIRect)item.Transform).ScreenRect;
                // A slot can be on screen yet outside the list's own rectangle; one that overlaps
                // it even partly is kept.
                if (screen.YMax < list.Y || screen.Y > list.YMax)
                {
                    continue;
                }

                // Entries run downwards, so local Y is negative. With an offset of 0 and a pitch
                // of 100, a slot at -302 gives 3.02 and rounds to entry 3. The sum assumes one
                // entry per row.
                int index = (int)MathF.Round((-item.Transform.LocalPosition.Y - grid.Offset.Y) / pitch);
                FirstShownAfter = Math.Min(FirstShownAfter, index);
                string text = item.Transform.Find("Name")?.SceneObject.GetComponent<Label>()?.Text ?? string.Empty;
                // The expected ID comes from the place and the shown ID from the slot, so a slot
                // that was moved but not refilled is found out. An index without an entry is
                // recorded as -1.
                Drawn.Add((index, item.ID, grid.GetDataByIndex(index)?.ID ?? -1, text));
            }
        }
    }
}
