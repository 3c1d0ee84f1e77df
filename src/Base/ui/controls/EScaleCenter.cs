/// <summary>The edge or corner of its target that <see cref="UIPressScale"/> keeps still.</summary>
public enum EScaleCenter
{
    ESC_Center = 0,
    ESC_TopCenter = 1,
    ESC_BottomCenter = 2,
    ESC_LeftCenter = 3,
    ESC_RightCenter = 4,
    ESC_LeftUp = 5,
    ESC_LeftBottom = 6,
    ESC_RightUp = 7,
    ESC_RightBottom = 8,
}
