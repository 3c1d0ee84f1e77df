using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// One card of the hand: a tap plays it, and so does dragging it onto the board; let go
/// anywhere else and it goes back to its place. The handlers are made once, with the slot.
/// </summary>
public sealed class MatchHandSlot
{
    public const string NamePrefix = "HandSlot";

    private readonly UIMatchWindow mWindow;
    private readonly Vector2 mHome;
    private Vector3 mGrabWorld;
    private bool mDragging;

    public MatchHandSlot(UIMatchWindow window, UIRect hand, int index, float x, float y, float width, float height)
    {
        mWindow = window;
        Index = index;
        var rect = LobbyUI.Rect(NamePrefix + index, hand, x, y, width, height);
        mHome = rect.AnchoredPosition;
        Face = new MatchCardFace(rect, LobbyUI.TabOff, raycast: true);
        Button = rect.SceneObject.AddComponent<UIButton>();
        // No press scaling: it moves the card about its corner, which would fight the drag.
        Button.PressScale = false;
        Button.OnClick.AddListener(_ => Play("tap"));
        UITools.AddEventBeginDrag(rect.SceneObject, BeginDrag);
        UITools.AddEventDrag(rect.SceneObject, Drag);
        UITools.AddEventEndDrag(rect.SceneObject, EndDrag, null);
    }

    public int Index { get; }

    public MatchCardFace Face { get; }

    public UIButton Button { get; }

    public UIRect Rect => Face.Rect;

    /// <summary>The card id this slot shows; 0 when empty.</summary>
    public int CardId { get; private set; }

    public void Show(int cardId, CardEntry? card)
    {
        CardId = card is null ? 0 : cardId;
        Face.Show(card);
        Rect.SceneObject.SetActive(card is not null);
        Rect.AnchoredPosition = mHome;
        mDragging = false;
    }

    /// <summary>The card has gone to the board while the server resolves it: the slot stands empty.</summary>
    public void Lift() => Rect.SceneObject.SetActive(false);

    private void BeginDrag(PointerEventData data)
    {
        mDragging = CardId != 0 && mWindow.AcceptsPlays;
        if (mDragging)
        {
            // From where the finger went down, not where the drag threshold was passed, so the card stays under it.
            mGrabWorld = UISpace.ScreenToWorld(data.PressPosition);
            Rect.SetAsLastSibling();
        }
    }

    private void Drag(PointerEventData data)
    {
        if (!mDragging || Rect.Parent is not UIRect parent || !Matrix4x4.Invert(parent.LocalToWorld, out var toLocal))
        {
            return;
        }

        var moved = Vector3.TransformNormal(UISpace.ScreenToWorld(data.Position) - mGrabWorld, toLocal);
        Rect.AnchoredPosition = mHome + new Vector2(moved.X, moved.Y);
    }

    private void EndDrag(PointerEventData data, object? _)
    {
        if (!mDragging)
        {
            return;
        }

        mDragging = false;
        Rect.AnchoredPosition = mHome;
        if (mWindow.IsOverBoard(data.Position))
        {
            Play("drag");
        }
    }

    private void Play(string how)
    {
        if (mWindow.PlayFromHand(Index, how))
        {
            UITools.PlayUISound(GameAudio.ClickSound);
        }
    }
}
