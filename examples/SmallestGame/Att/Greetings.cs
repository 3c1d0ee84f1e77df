using Engine;
using Google.Protobuf;

namespace SmallestGame.Att;

/// <summary>
/// The table "GreetingInfo" of the attribute database: every record, by ascending id. The
/// database hands each row out through one shared buffer, so a row is decoded before the next.
/// </summary>
public static class Greetings
{
    public const string TableName = nameof(GreetingInfo);

    public static List<GreetingInfo> LoadAll()
    {
        var greetings = new List<GreetingInfo>();
        SQLDataManager.GetInfos(TableName, (id, buffer, length) =>
        {
            try
            {
                greetings.Add(GreetingInfo.Parser.ParseFrom(buffer, 0, length));
            }
            catch (InvalidProtocolBufferException ex)
            {
                EngineLog.Error("SmallestGame: record " + id + " of " + TableName + " does not decode: " + ex.Message);
            }
        });
        return greetings;
    }
}
