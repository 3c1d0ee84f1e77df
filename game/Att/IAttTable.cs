using Google.Protobuf.Reflection;

namespace Att;

/// <summary>One attribute table as the game and the tooling see it: its name and its record message.</summary>
public interface IAttTable
{
    string TableName { get; }

    MessageDescriptor Descriptor { get; }

    int Count { get; }

    /// <summary>Whether databases of <paramref name="dataVersion"/> hold this table: reading one that does not is an error.</summary>
    bool IsInDataVersion(int dataVersion);

    /// <summary>Reads and decodes every record of the table; the number of records now held.</summary>
    int Load();
}
