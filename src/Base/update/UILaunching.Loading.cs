using Engine;

/// <summary>
/// The last phase: the game code loads its first scene behind the screen, and the bar runs over
/// the time the previous run took ("loadingTime"), then jumps to the end when the game reports done.
/// </summary>
public partial class UILaunching
{
    private const string LoadingTimeKey = "loadingTime";
    private const float DefaultLoadingSeconds = 2f;
    private const float ShortestLoadingSeconds = 0.3f;
    private const float CloseDelaySeconds = 0.2f;
    private const int LoadingSortingRaise = 10000;

    public bool mLoading;

    /// <summary>The game code has reported that its loading is complete.</summary>
    public bool mLoadingFinish;

    public Func<bool>? mLoadingStateFunc;

    /// <summary>Starts the loading phase; <paramref name="test"/> tells when the game code is done.</summary>
    public void SetLoadingState(Func<bool>? test)
    {
        mLoading = true;
        mLoadingFinish = false;
        mLoadingStateFunc = test;
        curProgress = 0f;
        maxProgress = 0f;
        timer = 0f;
        timer2 = Preferences.GetFloat(LoadingTimeKey, DefaultLoadingSeconds);
        if (timer2 <= 0f)
        {
            timer2 = ShortestLoadingSeconds;
        }

        SetActive(mSliderBg, true);
        SetActive(mSlider, true);
        SetRealProgress(0f);

        // The screen covers whatever the game code builds meanwhile, and swallows its input.
        var own = canvas;
        if (own is not null)
        {
            own.SortingOrder += LoadingSortingRaise;
        }

        if (mBGCanvas is not null)
        {
            mBGCanvas.SortingOrder += LoadingSortingRaise;
        }

        var group = mCanvasGroup ?? canvasGroup;
        group.Interactable = true;
        group.BlocksRaycasts = true;
    }

    private void UpdateLoading()
    {
        if (!mLoading)
        {
            return;
        }

        bool reported = mLoadingFinish;
        timer += Time.DeltaTime;
        if (!reported)
        {
            if (mLoadingStateFunc is not null && mLoadingStateFunc())
            {
                mLoadingFinish = true;
                timer2 = timer;
                Preferences.SetFloat(LoadingTimeKey, timer2);
            }
        }
        else if (timer >= timer2 + CloseDelaySeconds)
        {
            mLoading = false;
            Close();
            return;
        }

        // A game that is done in its first frame leaves no duration to divide by.
        SetRealProgress(timer2 > 0f ? Math.Min(timer / timer2, 1f) : 1f);
    }
}
