using Engine;

/// <summary>
/// Puts the engine and the framework back as a fresh process has them: the engine's scene,
/// clock, input, renderer and texture backend; every singleton, the newest first; the
/// "Globals" object; the logger and the crash reporter; the hardware table and the desktop platform stand-in; the link handlers of rich texts; the shared distance-field glyph texture; and every static setting's start value.
/// Every fixture that plays a new process calls this one method.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        EngineLoop.ResetForTests();
        SingletonRegistry.ResetForTests();
        GlobalsObject.ResetForTests();
        CrashReport.ResetForTests();
        NDebug.ResetForTests();
        SettingStartValues.Restore();
        Screen.Report(540, 960, 160f);
        GraphicsSetting.ResetForTests();
        HardwareDatabase.ResetForTests();
        DesktopPlatformPlugin.ResetForTests();
        SFXController.ResetForTests();
        DynamicAtlas.ResetForTests();
        UIDistanceFieldText.ResetForTests();
        UIEffectMaterialCache.Clear();
        UIAtlas.ResetForTests();
        UIRichTextUrlFactory.Clear();
        ScreenTapFX.STFS.Clear();
    }
}
