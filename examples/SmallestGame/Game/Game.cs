using System.Collections;
using Engine;
using SmallestGame;
using SmallestGame.Att;
using SmallestGame.SDK;

/// <summary>
/// The game's entry component. The framework's loader attaches it to the object of
/// <see cref="ClientApp"/> once the five modules are loaded; its creation registers "LoginState"
/// and starts preparing, one step per frame with the launch bar following. When ready it raises
/// <see cref="EClientEventID.ECE_InitGameOK"/>, and the framework changes to "LoginState".
/// </summary>
public sealed class Game : Component
{
    private readonly GameContent mContent = new();
    private ClientApp? mApp;

    protected override void OnCreate()
    {
        GameManager.Instance.RegisterState(new LoginState(mContent));
        mApp = ClientApp.Instance;
        if (mApp is not null)
        {
            mApp.LaunchProcess = 0f;
            mApp.ReleaseCallback += Release;
        }

        StartRoutine(Prepare());
    }

    private IEnumerator Prepare()
    {
        Action[] steps = [SignIn, GameTexts.Load, LoadAttributeData];
        for (int i = 0; i < steps.Length; i++)
        {
            yield return null;
            steps[i]();
            if (mApp is not null)
            {
                mApp.LaunchProcess = (i + 1f) / steps.Length;
            }
        }

        yield return null;

        // The launch screen covers the game until its window is up, then closes.
        (UIManager.Instance?.GetSession(nameof(UILaunching)) as UILaunching)?.SetLoadingState(() => mContent.WindowOpen);
        EngineLog.Info("SmallestGame: ready, Game module " + GameRelease.ModuleVersion + ", " + mContent.Greetings.Count + " greetings");
        EventManager.Instance.SendEvent((int)EClientEventID.ECE_InitGameOK);
    }

    private void SignIn() => mContent.PlayerId = GuestAccount.SignIn();

    /// <summary>Opens the attribute database (the update has installed its patches by now) and reads the greetings.</summary>
    private void LoadAttributeData()
    {
        try
        {
            SQLDataManager.Init();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("SmallestGame: the attribute database cannot be installed: " + ex.Message);
            return;
        }

        if (SQLDataManager.IsDBOpen())
        {
            mContent.Greetings = Greetings.LoadAll();
            EngineLog.Info("SmallestGame: data version " + SQLDataManager.GetVersionCode() + ", " + mContent.Greetings.Count + " greetings");
        }
        else
        {
            EngineLog.Error("SmallestGame: the attribute database is not open; the window shows no greeting");
        }
    }

    /// <summary>The framework's teardown calls this first.</summary>
    private void Release() => SQLDataManager.CloseDB();
}
