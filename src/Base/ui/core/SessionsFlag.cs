/// <summary>Bits the session and the UI manager keep about a window's hidden and stacked state.</summary>
public static class SessionsFlag
{
    /// <summary>Hidden with <c>OnHide</c> at least once.</summary>
    public const uint CustomHideInited = 1;

    /// <summary>Hidden now.</summary>
    public const uint CustomHide = 2;

    /// <summary>The raycaster was enabled when the window was hidden, so showing enables it again.</summary>
    public const uint HideRaycasterEnabled = 4;

    /// <summary>In the manager's stack list.</summary>
    public const uint Stack = 8;
}
