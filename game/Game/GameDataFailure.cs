using Engine;

/// <summary>
/// The attribute database could not be written, so the game has no tables: the player is told
/// why and can only quit (nothing in the game works without its data). A run without a window
/// ends with status 1 after the error line, so a script learns of it at once.
/// </summary>
public static class GameDataFailure
{
    public const int HeadlessExitCode = 1;

    // ENOSPC as .NET reports it on Unix, and the two disk-full codes of Windows.
    private const int NoSpaceErrno = 28;
    private const int DiskFullHResult = unchecked((int)0x80070070);
    private const int HandleDiskFullHResult = unchecked((int)0x80070027);

    public static bool IsNoRoom(Exception ex) => ex is IOException { HResult: NoSpaceErrno or DiskFullHResult or HandleDiskFullHResult };

    /// <summary>The packaged database could not be written into the cache.</summary>
    public static void InstallFailed(Exception ex)
    {
        bool noRoom = IsNoRoom(ex);
        Show(noRoom, "could not be installed at " + SQLDataManager.DatabasePath + ": " + (noRoom ? "no room left on the device (" + ex.Message + ")" : ex.Message));
    }

    /// <summary>A patch the update brought could not be merged for lack of room: the data would stay older than the game.</summary>
    public static void PatchFoundNoRoom() =>
        Show(true, "could not be updated at " + SQLDataManager.DatabasePath + ": no room left on the device for its patch");

    private static void Show(bool noRoom, string what)
    {
        EngineLog.Error("Game: the attribute database " + what + "; the game cannot start without its data");
        if (Application.IsHeadless)
        {
            Application.ExitCode = HeadlessExitCode;
            Application.Quit();
            return;
        }

        string tip = noRoom ? "DataNoRoomTip" : "DataWriteFailedTip";
        var box = GameBox.Show(() => GameText.Get(tip), "DataErrorTitle", GameMessageBox.MessageBoxType.OK, "ReconnectQuit");
        if (box is null)
        {
            EngineLog.Error("Game: the data error box could not open; quitting");
            Application.Quit();
            return;
        }

        box.OnOkBtnClickedEvent += Quit;
        EngineLog.Info("Game: data error box shown");
    }

    private static void Quit()
    {
        EngineLog.Info("Game: the player quit after the data error");
        Application.Quit();
    }
}
