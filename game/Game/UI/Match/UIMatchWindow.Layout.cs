/*
 * Builds the match window's interface objects in code and keeps the references the rest of the
 * window writes to: two sides, two card faces, labels and two covering panels. Begin calls Build
 * before it touches any of these fields, which is why other methods can use them with the
 * null-forgiving operator. Creation order sets what lies on top: hand, board, reconnect cover,
 * then end panel. Both covers start inactive, and the window's phase changes switch them.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The match window's layout, built once in the lobby's units (1080 wide): the names of its
/// buttons and hand slots are fixed ("TitleBar/MatchLeave", "Hand/HandSlot0"..., "MatchEnd/MatchBackToLobby",
/// "MatchEnd/MatchAgain") so that scripted tours and tests find them.
/// </summary>
public sealed partial class UIMatchWindow
{
    public const int HandSlots = 4;
    public const string LeaveButton = "MatchLeave";
    public const string HandPath = "Hand";
    public const string BoardPath = "Board";
    public const string EndPath = "MatchEnd";
    public const string BackToLobbyButton = "MatchBackToLobby";
    public const string AgainButton = "MatchAgain";
    public const string ReconnectPath = "MatchReconnect";

    /// <summary>
    /// OnTurn reuses these four offsets to turn a slot's place into board space, so the card's
    /// flight follows when the hand or board moves. A slot with an anchored X of 267 gives 20 + 267
    /// - 40 = 247 on the board.
    /// </summary>
    private const float HandLeft = 20f;
    private const float HandTop = 1480f;
    private const float BoardLeft = 40f;
    private const float BoardTop = 360f;

    private static readonly Color sm_houseBar = new(0.86f, 0.32f, 0.3f, 1f);
    private static readonly Color sm_playerBar = new(0.36f, 0.8f, 0.45f, 1f);
    private static readonly Color sm_cardTint = new(0.24f, 0.27f, 0.4f, 1f);

    /// <summary>
    /// The entries are null until Build fills them. Render walks all of them and shows card 0, an
    /// empty slot, beyond the end of a shorter hand.
    /// </summary>
    private readonly MatchHandSlot[] mSlots = new MatchHandSlot[HandSlots];
    private bool mBuilt;
    private UIRect? mBoard;
    private MatchSide? mHouse;
    private MatchSide? mYou;
    private MatchCardFace? mPlayedCard;
    private MatchCardFace? mHouseCard;
    private MatchTurnShow? mShow;
    private Label? mTurn;
    private Label? mMessage;
    private UIRect? mEnd;
    private Label? mOutcome;
    private Label? mReward;
    private Label? mPurse;
    private UIRect? mReconnect;
    private Label? mReconnectText;

    /// <summary>The hand's slots, left to right.</summary>
    public IReadOnlyList<MatchHandSlot> Slots => mSlots;

    private void Build()
    {
        // A second Begin on the same window keeps the existing objects, so the buttons do not gain
        // duplicate listeners.
        if (mBuilt)
        {
            return;
        }

        mBuilt = true;
        PoolMgr.Instance.CreatePrefabPool(CardHitEffect.TemplatePath, PrefabPoolCachePolicy.Scene, 2, 8);
        var root = (UIRect)Transform;
        var bar = LobbyUI.Rect("TitleBar", root, 0f, 0f, 1080f, 130f);
        LobbyUI.PanelImage(bar, LobbyUI.Dim);
        LobbyUI.Text(LobbyUI.Rect("Title", bar, 40f, 0f, 740f, 130f), GameText.Get("MatchTitle"), 54f, TextAnchor.MiddleLeft, LobbyUI.Gold);
        var leave = LobbyUI.Button(LobbyUI.Rect(LeaveButton, bar, 820f, 20f, 220f, 90f), GameText.Get("Back"), 40f, LobbyUI.TabOff);
        leave.OnClick.AddListener(_ => Leave());

        mHouse = new MatchSide(LobbyUI.Rect("House", root, 40f, 150f, 1000f, 190f), sm_houseBar);
        mYou = new MatchSide(LobbyUI.Rect("You", root, 40f, 1260f, 1000f, 190f), sm_playerBar);

        var hand = LobbyUI.Rect(HandPath, root, HandLeft, HandTop, 1040f, 420f);
        for (int i = 0; i < HandSlots; i++)
        {
            // A step of 257 leaves 17 between slots 240 wide; the last runs from 781 to 1021,
            // inside the hand's 1040.
            mSlots[i] = new MatchHandSlot(this, hand, i, 10f + i * 257f, 20f, 240f, 380f);
        }

        // After the hand, so the played card flies over it.
        mBoard = LobbyUI.Rect(BoardPath, root, BoardLeft, BoardTop, 1000f, 880f);
        // Made before the played card so that it lies beneath it, showing a margin of 10 on each
        // side.
        LobbyUI.PanelImage(LobbyUI.Rect("Place", mBoard, 280f, 550f, 440f, 310f), new Color(1f, 1f, 1f, 0.12f));
        mHouseCard = new MatchCardFace(LobbyUI.Rect("HouseCard", mBoard, 290f, 10f, 420f, 290f), sm_cardTint, raycast: false);
        mTurn = LobbyUI.Text(LobbyUI.Rect("Turn", mBoard, 0f, 320f, 1000f, 80f), string.Empty, 48f, TextAnchor.MiddleCenter, LobbyUI.Gold);
        mMessage = LobbyUI.Text(LobbyUI.Rect("Message", mBoard, 20f, 400f, 960f, 130f), string.Empty, 38f, TextAnchor.MiddleCenter, LobbyUI.Ink);
        mPlayedCard = new MatchCardFace(LobbyUI.Rect("PlayedCard", mBoard, 290f, 560f, 420f, 290f), sm_cardTint, raycast: false);
        // The show's constructor reads the played card's position as its landing place, so the
        // card must already be laid out here.
        mShow = new MatchTurnShow(mYou, mHouse, mPlayedCard, mHouseCard);

        // The top inset equals the title bar's height, so Leave stays reachable while the cover
        // catches taps meant for the hand.
        mReconnect = LobbyUI.Fill(ReconnectPath, root, 0f, 130f, 0f, 0f);
        LobbyUI.Plain(mReconnect, new Color(0f, 0f, 0f, 0.55f), raycast: true);
        mReconnectText = LobbyUI.Text(LobbyUI.Rect("Text", mReconnect, 60f, 600f, 960f, 300f), string.Empty, 46f, TextAnchor.MiddleCenter, LobbyUI.Gold);
        mReconnect.SceneObject.SetActive(false);

        mEnd = LobbyUI.Fill(EndPath, root, 0f, 130f, 0f, 0f);
        LobbyUI.Plain(mEnd, LobbyUI.Dim, raycast: true);
        mOutcome = LobbyUI.Text(LobbyUI.Rect("Outcome", mEnd, 0f, 420f, 1080f, 180f), string.Empty, 120f, TextAnchor.MiddleCenter, LobbyUI.Gold);
        mReward = LobbyUI.Text(LobbyUI.Rect("Reward", mEnd, 0f, 640f, 1080f, 90f), string.Empty, 54f, TextAnchor.MiddleCenter, LobbyUI.Ink);
        mPurse = LobbyUI.Text(LobbyUI.Rect("Purse", mEnd, 60f, 750f, 960f, 140f), string.Empty, 40f, TextAnchor.MiddleCenter, LobbyUI.Ink);
        var back = LobbyUI.Button(LobbyUI.Rect(BackToLobbyButton, mEnd, 110f, 960f, 400f, 130f), GameText.Get("MatchBackToLobby"), 44f, LobbyUI.TabOff);
        back.OnClick.AddListener(_ => Leave());
        var again = LobbyUI.Button(LobbyUI.Rect(AgainButton, mEnd, 570f, 960f, 400f, 130f), GameText.Get("MatchAgain"), 44f, LobbyUI.TabOn);
        // StartMatch hides this panel again and clears the cards, so a new match reuses the same
        // objects.
        again.OnClick.AddListener(_ => StartMatch());
        mEnd.SceneObject.SetActive(false);
    }
}
