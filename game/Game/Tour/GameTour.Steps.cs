using System.Collections;
using System.Numerics;
using Att;
using Engine;
using Engine.UI;

/// <summary>The tour's stops: the login, the chat and its links, the lobby's tabs, a purchase, the settings.</summary>
public sealed partial class GameTour
{
    private const string CardsTab = "TabCards";
    private const string ShopTab = "TabShop";
    private const string MailTab = "TabMail";
    private const string SettingsTab = "TabSettings";
    private const string OkButton = "OKBtn";

    // How far the collection's list is dragged up: well past the event system's drag threshold.
    private const float ListDrag = 360f;

    private static UIChatWindow? Chat => TourTargets.Showing(nameof(UIChatWindow)) as UIChatWindow;

    private static UILobbyWindow? Lobby => TourTargets.Showing(nameof(UILobbyWindow)) as UILobbyWindow;

    private static GameMessageBox? Box => EngineObject.Alive(GameMessageBox.Instance) && GameMessageBox.Instance!.SceneObject.ActiveInHierarchy ? GameMessageBox.Instance : null;

    private IEnumerable<TourStep> Opening()
    {
        foreach (var step in LogIn())
        {
            yield return step;
        }

        yield return new TourStep("chat", () => Await("the chat window with its welcome line", () => Chat?.Log is { } log && log.Layout.LinkCount > 0));
    }

    private IEnumerable<TourStep> Round(int round, int? frames)
    {
        if (frames is { } count)
        {
            // The title screen with its chat is the baseline the lobby's screens are compared with.
            yield return new TourStep("title timed", () => TourMeter.TimeFrames("title", count, null));
        }

        string line = "Tour round " + round + ": " + FeaturedCardName() + " :smile:";
        yield return new TourStep("chat line sent", () => SendChatLine(line, "Tour round " + round + ":"));
        yield return new TourStep("card detail", () => OpenCardLink());
        yield return new TourStep("card detail closed", () => CloseWindow(nameof(UICardDetailWindow)));
        if (round == 1)
        {
            // The chat's rules hold for a line typed in the window: an emoji is refused, saying why.
            yield return new TourStep("chat line refused", () => SendRefusedChatLine("Tour \U0001F600"));
            yield return new TourStep("rules", () => OpenLink(ChatText.RulesLink, nameof(UIRulesWindow)));
            yield return new TourStep("rules closed", () => CloseWindow(nameof(UIRulesWindow)));
        }

        yield return new TourStep("lobby", () => OpenLobby(round == 1));
        yield return new TourStep("collection", () => ScrollCollection(frames));
        yield return new TourStep("shop", () => OpenTab(ShopTab, () => Lobby?.Shop, "lobby", frames));
        var purchase = new PendingPurchase();
        yield return new TourStep("offer", () => OfferPurchase(purchase));
        yield return new TourStep("purchase", () => ConfirmPurchase(purchase));
        yield return new TourStep("purchase told", () => CloseBox());
        yield return new TourStep("mail", () => OpenTab(MailTab, () => Lobby?.Mail, null, null));
        yield return new TourStep("settings", () => OpenTab(SettingsTab, () => Lobby?.Settings, null, null));
        foreach (var step in ChangeSettings())
        {
            yield return step;
        }

        foreach (var step in PlayMatch(frames))
        {
            yield return step;
        }

        yield return new TourStep("lobby closed", () => CloseLobby());
    }

    private IEnumerable<TourStep> Closing()
    {
        if (Application.IsHeadless)
        {
            EngineLog.Info("Game: tour: landscape skipped, a run without a window has no phone to turn");
            yield break;
        }

        // Turning the phone is the device's doing, not a tap on the UI.
        yield return new TourStep("landscape", () =>
        {
            Screen.RequestOrientation(ScreenOrientation.LandscapeLeft);
            return Await("the screen turned to landscape", () => Screen.Width > Screen.Height && Chat?.Log is { } log && log.Layout.LinkCount > 0);
        });
        yield return new TourStep("landscape card detail", () => OpenCardLink());
    }

    private IEnumerator SendChatLine(string line, string marker)
    {
        yield return Tap("the chat's input field", () => TourTargets.Find(Chat?.Transform, UIChatWindow.InputPath));
        if (mFailure is not null)
        {
            yield break;
        }

        yield return TourInput.Type(line);
        yield return TourInput.Press(KeyCode.Enter);
        yield return Await("the sent line \"" + line + "\" in the chat", () => Chat is { Lines.Count: > 0 } chat && chat.Lines[^1].Contains(marker, StringComparison.Ordinal));
    }

    private IEnumerator SendRefusedChatLine(string line)
    {
        string refusal = RequestTexts.Describe(Proto.ChatRules.Check(line));
        if (refusal.Length == 0)
        {
            mFailure = "the chat's rules let \"" + line + "\" through";
            yield break;
        }

        yield return SendChatLine(line, refusal);
    }

    /// <summary>Taps the newest card link of the chat, which the round's own line put there.</summary>
    private IEnumerator OpenCardLink()
    {
        var log = Chat?.Log;
        int link = -1;
        for (int i = 0; log is not null && i < log.Layout.LinkCount; i++)
        {
            if (log.GetLinkId(i).StartsWith(ChatText.CardLinkPrefix, StringComparison.Ordinal))
            {
                link = i;
            }
        }

        return TapLink(log, link, "a card link in the chat", nameof(UICardDetailWindow));
    }

    private IEnumerator OpenLink(string id, string window)
    {
        var log = Chat?.Log;
        int link = -1;
        for (int i = 0; log is not null && i < log.Layout.LinkCount && link < 0; i++)
        {
            link = log.GetLinkId(i) == id ? i : -1;
        }

        return TapLink(log, link, "the link \"" + id + "\" in the chat", window);
    }

    private IEnumerator TapLink(UIRichTextUrl? log, int link, string what, string window)
    {
        if (log is null || link < 0)
        {
            mFailure = what + " is not there";
            yield break;
        }

        int first = log.Layout.Links[link].FirstChar;
        yield return Tap(what, () => log.Transform, _ => log.GetCharScreenPoint(first));
        if (mFailure is null)
        {
            yield return Await("the window " + window, () => TourTargets.Showing(window) is not null);
        }
    }

    private IEnumerator CloseWindow(string window)
    {
        yield return Tap("the close button of " + window, () => TourTargets.Find(TourTargets.Showing(window)?.Transform, "Panel/Close"));
        if (mFailure is null)
        {
            yield return Await("the window " + window + " closed", () => TourTargets.Showing(window) is null);
        }
    }

    private IEnumerator OpenLobby(bool measureMemory)
    {
        yield return Tap("the lobby button of the title screen", LobbyButton);
        if (mFailure is not null)
        {
            yield break;
        }

        yield return Await("the lobby", () => Lobby is not null);
        if (measureMemory && mFailure is null)
        {
            TourMeter.LogMemory("at the lobby");
        }
    }

    private IEnumerator CloseLobby()
    {
        yield return Tap("the lobby's back button", () => TourTargets.Find(Lobby?.Transform, "TitleBar/Back"));
        if (mFailure is null)
        {
            yield return Await("the title screen again", () => Lobby is null && TourTargets.Showing(nameof(UILoginWindow)) is not null);
        }
    }

    /// <summary>Opens a lobby tab (unless it is open) and waits for its page; when asked, times frames there.</summary>
    private IEnumerator OpenTab(string tab, Func<Component?> page, string? screen, int? frames)
    {
        if (Lobby?.TabToggles.FirstOrDefault(t => t.SceneObject.Name == tab) is not { isOn: true })
        {
            yield return Tap("the lobby tab " + tab, () => TourTargets.Find(Lobby?.Transform, tab));
            if (mFailure is not null)
            {
                yield break;
            }
        }

        yield return Await("the page of " + tab, () => page() is { } shown && shown.SceneObject.ActiveInHierarchy);
        if (mFailure is null && screen is not null && frames is { } count)
        {
            yield return TourMeter.TimeFrames(screen, count, null);
        }
    }

    /// <summary>
    /// Turns the collection's sort wheel by a row with a finger's drag and waits for the new order;
    /// then, when the list is longer than its view, swipes it up and waits for it to have scrolled.
    /// </summary>
    private IEnumerator ScrollCollection(int? frames)
    {
        yield return OpenTab(CardsTab, () => Lobby?.Collection, null, null);
        var collection = Lobby?.Collection;
        var scroll = collection?.Grid?.ScrollRect;
        var list = scroll?.Viewport ?? scroll?.Transform as UIRect;
        var wheel = collection?.Picker is { } picker ? TourTargets.Find(picker.Transform, "Wheel") as UIRect : null;
        if (mFailure is not null)
        {
            yield break;
        }

        if (collection is null || scroll is null || list is null || wheel is null)
        {
            mFailure = "the collection has no scrolling list or no sort wheel";
            yield break;
        }

        // The list unrolls when the tab opens; the finger waits for it to come to rest.
        yield return Await("the collection at rest", () => scroll.Velocity == Vector2.Zero && !scroll.IsDragging);
        var key = collection.SortKey;
        // The wheel shows three rows; a row and a half up, of which the drag threshold takes a part.
        var rowUp = new Vector2(0f, wheel.ScreenRect.Height / 2f);
        yield return Drag("the sort wheel", wheel, TourTargets.Centre(wheel), TourTargets.Centre(wheel) - rowUp);
        yield return Await("the collection sorted by the wheel's next key", () => collection.SortKey != key);
        var from = TourTargets.Centre(list);
        if (mFailure is null && scroll.ContentBounds.Height > scroll.ViewBounds.Height)
        {
            yield return Await("the collection at rest", () => scroll.Velocity == Vector2.Zero && !scroll.IsDragging);
            float before = scroll.VerticalNormalizedPosition;
            yield return Drag("the collection", list, from, from - new Vector2(0f, ListDrag));
            yield return Await("the collection scrolled", () => scroll.VerticalNormalizedPosition < before - 0.0001f);
        }

        if (mFailure is null && frames is { } count)
        {
            yield return TourMeter.TimeFrames("collection", count, new ListSwipe(from, ListDrag).Play);
            yield return TourInput.Tap(from + new Vector2(0f, 1f));
        }
    }

    /// <summary>A drag from <paramref name="from"/> to <paramref name="to"/> on <paramref name="target"/>, once a press there reaches it.</summary>
    private IEnumerator Drag(string what, Transform target, Vector2 from, Vector2 to)
    {
        if (TourTargets.WhyNotHit(target, from) is { } why)
        {
            mFailure = "could not drag " + what + ": " + why;
            yield break;
        }

        yield return TourInput.Drag(from, to);
    }

    /// <summary>
    /// Taps a gold offer on the shop's screen: one the purse can pay for when there is one, so that
    /// the purchase goes through, and otherwise one it cannot, whose refusal the next step checks.
    /// </summary>
    private IEnumerator OfferPurchase(PendingPurchase purchase)
    {
        long gold = Login?.Profile?.Gold ?? 0;
        yield return Await("a gold offer on the shop's screen", () => FindShopSlot(gold) is not null);
        if (mFailure is not null)
        {
            yield break;
        }

        var (slot, offer) = FindShopSlot(gold)!.Value;
        purchase.Offer = offer;
        purchase.GoldBefore = gold;
        purchase.Affordable = offer.Price <= gold;
        string name = offer.Count > 1 ? offer.Name + " x" + offer.Count : offer.Name;
        yield return Tap("the shop's offer " + name, () => slot);
        if (mFailure is null)
        {
            yield return Await("the box asking to confirm the purchase", () => Box is { } box && FindOk(box) is not null && box.mContent?.Text.Contains(name, StringComparison.Ordinal) == true);
            purchase.Question = Box?.mContent?.Text;
        }
    }

    /// <summary>Confirms; the server's answer must change the purse by the price, or, when it could not pay, say so.</summary>
    private IEnumerator ConfirmPurchase(PendingPurchase purchase)
    {
        yield return Tap("the confirm box's OK", () => Box is { } box ? FindOk(box) : null);
        if (mFailure is not null)
        {
            yield break;
        }

        var offer = purchase.Offer!;
        bool Answered() => Box is { } box && box.mContent?.Text is { } text && text != purchase.Question && FindOk(box) is not null;
        if (purchase.Affordable)
        {
            yield return Await(
                "the gold go from " + purchase.GoldBefore + " down by " + offer.Price + " and the answer in a box",
                () => Login?.Profile?.Gold == purchase.GoldBefore - offer.Price && Answered());
        }
        else
        {
            string refusal = RequestTexts.Describe(new Proto.RequestResult { Code = Proto.ResultCode.ResultNotEnoughCurrency });
            yield return Await("the refusal \"" + refusal + "\" with the gold unchanged", () => Answered() && Box!.mContent!.Text == refusal && Login?.Profile?.Gold == purchase.GoldBefore);
        }
    }

    private IEnumerator CloseBox()
    {
        yield return Tap("the answer box's OK", () => Box is { } box ? FindOk(box) : null);
        if (mFailure is null)
        {
            yield return Await("the box closed", () => Box is null);
        }
    }

    private static Transform? LobbyButton() => TourTargets.Find(TourTargets.Showing(nameof(UILoginWindow))?.Transform, LobbyEntry.ButtonName);

    private static Transform? FindOk(GameMessageBox box) => TourTargets.Find(box.Transform, OkButton);

    /// <summary>
    /// A slot a tap reaches that shows a gold offer: the first the purse can
    /// pay for, else the first; none while the shop shows none.
    /// </summary>
    private static (Transform Slot, ShopItemInfo Offer)? FindShopSlot(long gold)
    {
        (Transform, ShopItemInfo)? fallback = null;
        var items = Lobby?.Shop?.Grid?.GridItems;
        for (int i = 0; items is not null && i < items.Length; i++)
        {
            if (items[i] is not { } item || item.Data?.Data is not ShopItemInfo { Currency: Currency.Gold } offer
                || !item.SceneObject.ActiveInHierarchy || TourTargets.WhyNotHit(item.Transform, TourTargets.Centre(item.Transform)) is not null)
            {
                continue;
            }

            if (offer.Price <= gold)
            {
                return (item.Transform, offer);
            }

            fallback ??= (item.Transform, offer);
        }

        return fallback;
    }

    /// <summary>The card the chat's welcome names: the first of the tables.</summary>
    private static string FeaturedCardName() =>
        AttTables.Cards.Records.Count == 0 ? string.Empty : AttTables.Cards.Records[AttTables.Cards.Records.Keys.Min()].Name;

    /// <summary>What a purchase step found out, for the steps after it.</summary>
    private sealed class PendingPurchase
    {
        public ShopItemInfo? Offer;
        public long GoldBefore;
        public bool Affordable;
        public string? Question;
    }

    /// <summary>A finger that keeps swiping the list up and down while frames are timed.</summary>
    private sealed class ListSwipe(Vector2 from, float reach)
    {
        private const int Period = 60;

        public void Play(int frame)
        {
            var hand = ScriptedInput.Frame;
            float phase = frame % Period / (float)Period;
            float offset = (phase < 0.5f ? phase * 2f : 2f - phase * 2f) * reach;
            hand.PointerPosition = from - new Vector2(0f, offset);
            hand.SetButton(PointerButton.Primary, true);
        }
    }
}
