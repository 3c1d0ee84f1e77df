using Engine;
using Proto;

/// <summary>
/// What the player reads when the server refuses a request: the string table's text for the
/// code ("Result" and the code's name, e.g. "ResultNotEnoughCurrency"), else the server's own reason.
/// </summary>
public static class RequestTexts
{
    public static string Describe(RequestResult? result)
    {
        if (result is null || result.Code == ResultCode.ResultOk)
        {
            return string.Empty;
        }

        return StringManager.Instance.GetString(Key(result.Code)) ?? result.Reason;
    }

    public static string Key(ResultCode code) => code.ToString();
}
