/// <summary>Which edge a <see cref="UIIphoneXAnchorV2"/> keeps its element against.</summary>
public enum EAnchorType
{
    EAT_LeftTop = 0,
    EAT_LeftBottom = 1,
    EAT_Left = 2,
    EAT_RightTop = 3,
    EAT_RightBottom = 4,
    EAT_Right = 5,
    EAT_Bottom = 6,
}
