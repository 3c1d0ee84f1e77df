using System.Collections;
using System.Security.Cryptography;
using Engine;
using Engine.UI;

/// <summary>
/// The tour's login: the account and password typed into the title's fields. With the run's own
/// account in the environment the game has logged in by itself, and the tour switches to the same
/// account by typing it; without one the fields are up already, and the tour makes a new account.
/// </summary>
public sealed partial class GameTour
{
    private int mLogins;
    private Action? mCountLogins;

    private static UILoginWindow? Title => TourTargets.Showing(nameof(UILoginWindow)) as UILoginWindow;

    private IEnumerable<TourStep> LogIn()
    {
        string? account = Environment.GetEnvironmentVariable(GameLogin.AccountVariable);
        string? password = Environment.GetEnvironmentVariable(GameLogin.PasswordVariable);
        bool create = string.IsNullOrEmpty(account) || string.IsNullOrEmpty(password);
        if (create)
        {
            account = "tour-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
            password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        }

        yield return new TourStep("account fields", () => OpenFields(create));
        yield return new TourStep("account typed", () => TypeInto(UILoginWindow.AccountFieldPath, "the account field", account!, shown => shown == account));
        yield return new TourStep("password typed", () => TypeInto(UILoginWindow.PasswordFieldPath, "the password field", password!, shown => shown == password));
        yield return new TourStep("login", () => SubmitLogin(create ? UILoginWindow.NewAccountButtonPath : UILoginWindow.LogInButtonPath, account!));
    }

    /// <summary>Brings the fields up (the corner's button, once the game has logged in by itself), or waits for them to come up by themselves.</summary>
    private IEnumerator OpenFields(bool comeByThemselves)
    {
        mCountLogins ??= () => mLogins += Login?.Status == LoginStatus.LoggedIn ? 1 : 0;
        if (Login is not null)
        {
            Login.StatusChanged -= mCountLogins;
            Login.StatusChanged += mCountLogins;
        }

        if (!comeByThemselves)
        {
            yield return Await("the title screen, uncovered, logged in by itself", () => Login?.Status == LoginStatus.HeartbeatAnswered && TitleUncovered(), LoginTimeout);
            if (mFailure is not null)
            {
                yield break;
            }

            yield return Tap("the title's switch-account button", () => TourTargets.Find(Title?.Transform, UILoginWindow.SwitchAccountPath));
            if (mFailure is not null)
            {
                yield break;
            }
        }

        yield return Await("the login fields", () => FieldsUp() && TourTargets.Showing(nameof(UILaunching)) is null, LoginTimeout);
    }

    /// <summary>Taps a field, selects what it holds (Ctrl+A) and types <paramref name="text"/> over it.</summary>
    private IEnumerator TypeInto(string path, string what, string text, Func<string, bool> shows)
    {
        yield return Tap(what, () => TourTargets.Find(Title?.Transform, path));
        if (mFailure is not null)
        {
            yield break;
        }

        ScriptedInput.Frame.SetKey(KeyCode.LeftControl, true);
        yield return TourInput.Press(KeyCode.A);
        ScriptedInput.Frame.SetKey(KeyCode.LeftControl, false);
        yield return TourInput.Type(text);
        yield return Await(what + " holding what was typed", () => TourTargets.Find(Title?.Transform, path)?.SceneObject.GetComponent<InputField>() is { } field && shows(field.Text));
    }

    private IEnumerator SubmitLogin(string button, string account)
    {
        int before = mLogins;
        yield return Tap("the login button", () => TourTargets.Find(Title?.Transform, button));
        if (mFailure is null)
        {
            yield return Await(
                "a login as " + account + " answered by the server, the fields put away",
                () => mLogins > before && Login is { Status: LoginStatus.HeartbeatAnswered } login && login.Account == account && !FieldsUp() && TitleUncovered(),
                LoginTimeout);
        }
    }

    private static bool FieldsUp() => TourTargets.Find(Title?.Transform, UILoginWindow.FieldsPath) is not null;

    private static bool TitleUncovered() =>
        TourTargets.Showing(nameof(UILaunching)) is null && LobbyButton() is { } button && TourTargets.WhyNotHit(button, TourTargets.Centre(button)) is null;
}
