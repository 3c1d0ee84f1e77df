using Engine;

namespace SDK;

/// <summary>
/// The platform account the game signs in with. On this platform there is no store account:
/// the player is a guest whose id is made once and kept in the preferences store, so the same
/// install signs in as the same player every time.
/// </summary>
public static class PlatformAccount
{
    /// <summary>The preferences key of the guest id.</summary>
    public const string GuestIdKey = "SdkGuestAccountId";

    /// <summary>The signed-in account's id; empty while signed out.</summary>
    public static string AccountId { get; private set; } = string.Empty;

    public static bool IsSignedIn => AccountId.Length > 0;

    /// <summary>Signs in as the install's guest (making and saving its id the first time) and raises <see cref="EClientEventID.ECE_SdkAccountOK"/>.</summary>
    public static void SignIn()
    {
        string id = Preferences.GetString(GuestIdKey);
        if (id.Length == 0)
        {
            id = "guest-" + Guid.NewGuid().ToString("N");
            Preferences.SetString(GuestIdKey, id);
            Preferences.Save();
        }

        AccountId = id;
        EngineLog.Info("SDK: signed in as " + id);
        EventManager.Instance.SendEvent((int)EClientEventID.ECE_SdkAccountOK);
    }

    /// <summary>Forgets the session's account; the guest id stays saved for the next sign-in.</summary>
    public static void SignOut() => AccountId = string.Empty;
}
