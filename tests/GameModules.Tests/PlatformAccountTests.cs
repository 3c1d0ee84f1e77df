/*
 * Signs in, out and in again to show that the guest id is kept in the stored preferences and that
 * each sign-in raises the account event.
 */
using Engine;
using SDK;

public sealed class PlatformAccountTests : FrameworkFixture
{
    [Fact]
    public void The_guest_id_is_made_once_and_survives_a_restart_but_not_a_new_install()
    {
        int accountEvents = 0;
        EventManager.Instance.Register((int)EClientEventID.ECE_SdkAccountOK, _ => accountEvents++);
        PlatformAccount.SignIn();
        string first = PlatformAccount.AccountId;
        PlatformAccount.SignOut();
        Assert.False(PlatformAccount.IsSignedIn);

        // A restart: the store is read again from disk.
        Preferences.Reload();
        PlatformAccount.SignIn();
        Assert.Equal(first, PlatformAccount.AccountId);
        Assert.Equal(2, accountEvents);

        // A different data directory has no stored id, so the next sign-in must make a new one.
        EnginePaths.Configure(Path.Combine(Root, "other-install"), AssetsDir);
        PlatformAccount.SignIn();
        Assert.NotEqual(first, PlatformAccount.AccountId);
        PlatformAccount.SignOut();
    }
}
