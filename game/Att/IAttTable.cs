using Google.Protobuf.Reflection;

namespace Att;

/// <summary>One attribute table as the game and the tooling see it: its name and its record message.</summary>
public interface IAttTable
{
    string TableName { get; }

    MessageDescriptor Descriptor { get; }

    int Count { get; }

    /// <summary>Reads and decodes every record of the table; the number of records now held.</summary>
    int Load();
}
