/// <summary>The event ids the framework itself defines; the game code uses further ids of its own.</summary>
public enum EClientEventID
{
    ECE_None = 0,
    ECE_InitGameOK = 1,
    ECE_SdkAccountOK = 2,
    ECE_SceneScaleChange = 11,
    ECE_InstanceUI = 12,
}
