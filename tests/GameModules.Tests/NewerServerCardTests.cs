using Engine.UI;

/// <summary>
/// The game against a server a data version ahead of it (its festival cards are not in the
/// game's tables yet): such a card is listed, dealt and played by its number like any other.
/// </summary>
public sealed class NewerServerCardTests() : ServedGameFixture("v3")
{
    [Fact]
    public void A_card_only_the_newer_tables_know_is_listed_in_the_collection_by_its_number()
    {
        int festival = Catalog.CardIds.Max();
        Store.GrantCards(Player, festival, 2);
        LaunchAndLogIn();
        var lobby = OpenLobby();
        Host.StepFrames(3, 0.02f);

        var grid = lobby.Transform.Find("Page0/List/Content")!.SceneObject.GetComponent<UICustomGrid>()!;
        Assert.Equal(Store.InventoryOf(Player).Items.Count, grid.GetDataCount());
        var slot = grid.GridItems!.OfType<CustomGridItem>().First(i => Engine.EngineObject.Alive(i) && i.ID == festival);
        Assert.Contains("#" + festival, slot.Transform.Find("Name")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(string.Empty, slot.Transform.Find("Stats")!.SceneObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_card_only_the_newer_tables_know_is_shown_by_its_number_and_plays()
    {
        int festival = Catalog.CardIds.Max();
        Assert.False(TestPackage.Data(1).Tables[TestPackage.Language]["CardInfo"].ContainsKey(festival), "the game's own tables know card " + festival);

        // The whole deck, so the hand is sure to hold it.
        SellEveryCard();
        Store.GrantCards(Player, festival, 1);
        LaunchAndLogIn();
        Click(OpenLobby(), "TitleBar/StartMatch");
        var session = UIManager.Instance!.GetSession("UIMatchWindow")!;
        dynamic window = session;
        StepUntil(() => window.Phase.ToString() == "Ready", "the dealt hand");

        int slot = ((IEnumerable<int>)window.Shown.Hand).ToList().IndexOf(festival);
        Assert.True(slot >= 0, "the festival card was not dealt");
        Assert.Contains("#" + festival, LabelText("UIMatchWindow", "Hand/HandSlot" + slot + "/Name"));

        Click(session, "Hand/HandSlot" + slot);
        StepUntil(() => (int)window.TurnsShown == 1, "the festival card's turn");
        Assert.Equal(1, Logged("Game: match turn 1 played: card " + festival));
        Assert.DoesNotContain(festival, (IEnumerable<int>)window.Shown.Hand);
    }
}
