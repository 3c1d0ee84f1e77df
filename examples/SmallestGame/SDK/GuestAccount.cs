using Engine;

namespace SmallestGame.SDK;

/// <summary>
/// The player's platform account. The desktop has no store account, so the player is a guest
/// whose id is made once and kept in the preferences store: the same install is the same player.
/// </summary>
public static class GuestAccount
{
    public const string IdKey = "SmallestGameGuestId";

    /// <summary>Signs in (making the id the first time) and tells the game through the event manager.</summary>
    public static string SignIn()
    {
        string id = Preferences.GetString(IdKey);
        if (id.Length == 0)
        {
            id = "guest-" + Guid.NewGuid().ToString("N")[..8];
            Preferences.SetString(IdKey, id);
        }

        EngineLog.Info("SmallestGame: signed in as " + id);
        EventManager.Instance.SendEvent((int)EClientEventID.ECE_SdkAccountOK);
        return id;
    }
}
