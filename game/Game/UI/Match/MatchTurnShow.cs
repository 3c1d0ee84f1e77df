using System.Numerics;
using Engine;
using Engine.UI;
using Proto;

/// <summary>
/// The server's answer to one play, acted out: the card flies from the hand to the board and
/// strikes the house (the pooled hit effect, the hit sound, the damage rising, the life bar
/// running down), then the house's card appears and strikes back. Stepped by the window each
/// frame; the strings it shows are made when the turn begins, so the steps allocate nothing.
/// </summary>
public sealed class MatchTurnShow
{
    public const float FlySeconds = 0.35f;
    public const float DrainSeconds = 0.5f;
    public const float AnswerAt = 0.95f;
    public const float PopSeconds = 0.25f;
    public const float StrikeBackAt = 1.3f;
    public const float HoldSeconds = 0.35f;

    private const float DamageRise = 120f;

    private readonly MatchSide mPlayer;
    private readonly MatchSide mEnemy;
    private readonly MatchCardFace mPlayedCard;
    private readonly MatchCardFace mHouseCard;
    private readonly Vector2 mPlayedHome;
    private Vector2 mPlayedFrom;
    private float mTime;
    private float mEnd;
    private bool mStruck;
    private bool mStruckBack;
    private bool mAnswered;

    public MatchTurnShow(MatchSide player, MatchSide enemy, MatchCardFace playedCard, MatchCardFace houseCard)
    {
        mPlayer = player;
        mEnemy = enemy;
        mPlayedCard = playedCard;
        mHouseCard = houseCard;
        mPlayedHome = playedCard.Rect.AnchoredPosition;
    }

    public bool IsRunning { get; private set; }

    /// <summary>The turn being shown; null between turns.</summary>
    public MatchTurn? Turn { get; private set; }

    /// <summary>
    /// Starts acting out <paramref name="turn"/>; the played card starts from <paramref name="from"/>,
    /// a position in the board's space (its hand slot's place), or from its own place when null.
    /// </summary>
    public void Begin(MatchTurn turn, CardEntry? played, CardEntry? answer, Vector2? from)
    {
        Turn = turn;
        IsRunning = true;
        mTime = 0f;
        mStruck = mStruckBack = mAnswered = false;
        mPlayedFrom = from ?? mPlayedHome;
        mPlayedCard.Show(played);
        mPlayedCard.Rect.AnchoredPosition = mPlayedFrom;
        mPlayedCard.Rect.SceneObject.SetActive(played is not null);
        mHouseCard.Rect.SceneObject.SetActive(false);
        mHouseCard.Show(answer);
        var state = turn.State;
        mEnemy.BeginHit(turn.DamageDealt, state?.EnemyHealth ?? mEnemy.Life);
        mPlayer.BeginHit(turn.DamageTaken, state?.PlayerHealth ?? mPlayer.Life);
        mEnd = turn.DamageTaken > 0 && answer is not null ? StrikeBackAt + DrainSeconds + HoldSeconds : FlySeconds + DrainSeconds + HoldSeconds;
    }

    /// <summary>Advances the show; true on the frame it ends.</summary>
    public bool Step(float deltaTime)
    {
        if (!IsRunning)
        {
            return false;
        }

        mTime += deltaTime;
        float fly = Math.Clamp(mTime / FlySeconds, 0f, 1f);
        float eased = 1f - (1f - fly) * (1f - fly);
        mPlayedCard.Rect.AnchoredPosition = Vector2.Lerp(mPlayedFrom, mPlayedHome, eased);
        if (!mStruck && mTime >= FlySeconds)
        {
            mStruck = true;
            mEnemy.Strike();
        }

        if (mStruck)
        {
            mEnemy.StepHit((mTime - FlySeconds) / DrainSeconds, DamageRise);
        }

        if (Turn!.DamageTaken > 0 && mHouseCard.Card is not null)
        {
            if (!mAnswered && mTime >= AnswerAt)
            {
                mAnswered = true;
                mHouseCard.Rect.SceneObject.SetActive(true);
            }

            if (mAnswered)
            {
                float pop = Math.Clamp((mTime - AnswerAt) / PopSeconds, 0f, 1f);
                float scale = 0.4f + 0.6f * pop;
                mHouseCard.Rect.LocalScale = new Vector3(scale, scale, 1f);
            }

            if (!mStruckBack && mTime >= StrikeBackAt)
            {
                mStruckBack = true;
                mPlayer.Strike();
            }

            if (mStruckBack)
            {
                mPlayer.StepHit((mTime - StrikeBackAt) / DrainSeconds, DamageRise);
            }
        }

        if (mTime < mEnd)
        {
            return false;
        }

        Finish();
        return true;
    }

    /// <summary>Puts everything where the turn leaves it, at once (the window closed or the connection dropped mid-show).</summary>
    public void Finish()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        mPlayedCard.Rect.AnchoredPosition = mPlayedHome;
        mHouseCard.Rect.LocalScale = Vector3.One;
        mHouseCard.Rect.SceneObject.SetActive(mHouseCard.Card is not null && Turn!.DamageTaken > 0);
        mEnemy.EndHit();
        mPlayer.EndHit();
    }
}
