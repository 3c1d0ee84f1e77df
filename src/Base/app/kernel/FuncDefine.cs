/// <summary>A callback slot the game code may fill; the framework neither sets nor calls it.</summary>
public static class FuncDefine
{
    public delegate bool BoolFunc();

    public static BoolFunc? IsLoadingFinished;
}
