/// <summary>One queued full-screen UI effect: its template name under "UIFX/" and how long it shows.</summary>
public sealed class UIFXData
{
    public string FXName = string.Empty;

    public float Time;
}
