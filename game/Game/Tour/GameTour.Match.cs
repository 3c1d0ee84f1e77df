using System.Collections;
using Engine;

/// <summary>The tour's match against the house: opened from the lobby, played card by card with taps to its end, and left.</summary>
public sealed partial class GameTour
{
    private static UIMatchWindow? Match => TourTargets.Showing(nameof(UIMatchWindow)) as UIMatchWindow;

    private IEnumerable<TourStep> PlayMatch(int? frames)
    {
        yield return new TourStep("match", () => OpenMatch());
        yield return new TourStep("match turn", () => PlayTurn(frames));
        yield return new TourStep("match over", () => PlayToTheEnd());
        yield return new TourStep("match left", () => LeaveMatch());
    }

    private IEnumerator OpenMatch()
    {
        yield return Tap("the lobby's match button", () => TourTargets.Find(Lobby?.Transform, "TitleBar/" + MatchEntry.ButtonName));
        if (mFailure is null)
        {
            yield return Await("the match dealt, waiting for a play", () => Match is { AcceptsPlays: true });
        }
    }

    /// <summary>Taps the first card of the hand and waits for the server's answer to be acted out; when asked, times those frames.</summary>
    private IEnumerator PlayTurn(int? frames)
    {
        var match = Match;
        int before = match?.TurnsShown ?? 0;
        if (frames is { } count && match is not null && FirstCard(match) is { } card)
        {
            var point = TourTargets.Centre(card);
            if (TourTargets.WhyNotHit(card, point) is { } why)
            {
                mFailure = "could not tap a card of the hand: " + why;
                yield break;
            }

            // The tap is played inside the timed frames, so they hold the turn's whole show.
            yield return TourMeter.TimeFrames("match", count, new TapAtStart(point).Play);
        }
        else
        {
            yield return Tap("a card of the hand", () => Match is { } shown ? FirstCard(shown) : null);
        }

        if (mFailure is null)
        {
            yield return Await("the turn played out", () => Match is { } shown && (shown.TurnsShown > before && shown.AcceptsPlays || shown.Phase == MatchPhase.Ended));
        }
    }

    private IEnumerator PlayToTheEnd()
    {
        for (int turn = 0; turn < 50 && Match is { Phase: not MatchPhase.Ended }; turn++)
        {
            yield return PlayTurn(null);
            if (mFailure is not null)
            {
                yield break;
            }
        }

        yield return Await("the match's end, with its outcome", () => TourTargets.Find(Match?.Transform, UIMatchWindow.EndPath) is not null);
    }

    private IEnumerator LeaveMatch()
    {
        yield return Tap("the match's back-to-lobby button", () => TourTargets.Find(Match?.Transform, UIMatchWindow.EndPath + "/" + UIMatchWindow.BackToLobbyButton));
        if (mFailure is null)
        {
            yield return Await("the lobby again", () => Match is null && Lobby is not null);
        }
    }

    private static Transform? FirstCard(UIMatchWindow match)
    {
        foreach (var slot in match.Slots)
        {
            if (slot.CardId != 0 && slot.Rect.SceneObject.ActiveInHierarchy)
            {
                return slot.Rect;
            }
        }

        return null;
    }

    /// <summary>A tap on one point in the first frames of a timed run.</summary>
    private sealed class TapAtStart(System.Numerics.Vector2 point)
    {
        public void Play(int frame)
        {
            var hand = ScriptedInput.Frame;
            hand.PointerPosition = point;
            hand.SetButton(PointerButton.Primary, frame == 1);
        }
    }
}
