/*
 * Finds the scene object "Globals" on first access and caches it for MonoSingleton, which looks up
 * or adds its components there.
 */
using Engine;

/// <summary>The persistent scene object "Globals" that carries every component singleton.</summary>
public static class GlobalsObject
{
    private static bool mGlobalsObjectInited;
    private static SceneObject? mGlobalsObject;

    public static SceneObject? Globals
    {
        get
        {
            if (mGlobalsObjectInited)
            {
                return mGlobalsObject;
            }

            var found = SceneObject.Find("Globals");
            if (found is null)
            {
                // A failed search is not cached, so the next access searches again and succeeds
                // once the object exists.
                EngineLog.Error("find Globals error");
                return null;
            }

            found.KeepAcrossScenes = true;
            mGlobalsObject = found;
            mGlobalsObjectInited = true;
            return found;
        }
    }

    /// <summary>
    /// Clears the cached reference only; the scene object itself is left alone.
    /// </summary>
    internal static void ResetForTests()
    {
        mGlobalsObjectInited = false;
        mGlobalsObject = null;
    }
}
