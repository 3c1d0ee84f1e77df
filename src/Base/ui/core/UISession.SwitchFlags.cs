/// <summary>
/// The registry of the flags in force: each visible session that has flags puts them in,
/// and every change applies the union of all of them at once.
/// </summary>
public partial class UISession
{
    /// <summary>Session key (the session's instance id) to the flags it has in force.</summary>
    public static readonly Dictionary<int, uint> mOSSessions = new(32);

    /// <summary>Set by the game code: switches the scene's main camera on or off.</summary>
    public static Action<bool>? SetMainCameraActive;

    public static void AddSwitchFlag(int ID, uint flag)
    {
        if (flag == 0)
        {
            RemoveSwitchFlag(ID);
            return;
        }

        if (mOSSessions.TryGetValue(ID, out uint old) && old == flag)
        {
            return;
        }

        mOSSessions[ID] = flag;
        ResetSwitchFlag();
    }

    public static void RemoveSwitchFlag(int ID)
    {
        if (mOSSessions.Remove(ID))
        {
            ResetSwitchFlag();
        }
    }

    /// <summary>Applies the union of the flags in force: the main camera and the screen tap effect.</summary>
    public static void ResetSwitchFlag()
    {
        uint union = 0;
        foreach (uint flags in mOSSessions.Values)
        {
            union |= flags;
        }

        SetMainCameraActive?.Invoke((union & UIFlag.HideMainCamera) == 0);
        if (!UIManager.HasInstance())
        {
            return;
        }

        var manager = UIManager.Instance!;
        var tapFX = manager.UIScreenTapFX;
        if ((union & UIFlag.CloseScreenTapFX) != 0)
        {
            if (Engine.EngineObject.Alive(tapFX))
            {
                tapFX.Enabled = false;
                manager.UIScreenTapFXClosedFlag = true;
            }
        }
        else if (manager.UIScreenTapFXClosedFlag)
        {
            if (Engine.EngineObject.Alive(tapFX))
            {
                tapFX.Enabled = true;
            }

            manager.UIScreenTapFXClosedFlag = false;
        }
    }

    public void OpenSwitchFlag()
    {
        if (mUIFlag != 0)
        {
            AddSwitchFlag(InstanceId, mUIFlag);
        }
    }

    /// <summary>
    /// Withdraws the session's entry even when its flags were cleared since they went in
    /// force; otherwise, say, the main camera would stay off for good.
    /// </summary>
    public void CloseSwitchFlag() => RemoveSwitchFlag(InstanceId);
}
