using Engine;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Att;

/// <summary>
/// The decoded records of one attribute table, read from the attribute database by id or all
/// at once. Records are Protocol Buffers messages, one per row; a row that does not decode is
/// logged and skipped.
/// </summary>
public sealed class AttTable<T> : IAttTable where T : class, IMessage<T>, new()
{
    private static readonly MessageDescriptor sm_descriptor = new T().Descriptor;

    private readonly Action<int, byte[], int> mAddRow;
    private Dictionary<int, T> mRecords = new();
    private Dictionary<int, T>? mLoading;
    private T? mLastRead;

    public AttTable(string tableName)
    {
        TableName = tableName;
        mAddRow = AddRow;
    }

    public string TableName { get; }

    /// <summary>The first data version that holds the table.</summary>
    public int FirstDataVersion { get; init; } = 1;

    /// <summary>The last data version that holds the table; unbounded unless a version drops it.</summary>
    public int LastDataVersion { get; init; } = int.MaxValue;

    public MessageDescriptor Descriptor => sm_descriptor;

    public int Count => mRecords.Count;

    public IReadOnlyDictionary<int, T> Records => mRecords;

    public bool IsInDataVersion(int dataVersion) => dataVersion >= FirstDataVersion && dataVersion <= LastDataVersion;

    public int Load()
    {
        mLoading = new Dictionary<int, T>();
        SQLDataManager.GetInfos(TableName, mAddRow);
        mRecords = mLoading;
        mLoading = null;
        return mRecords.Count;
    }

    /// <summary>A record already loaded, or none.</summary>
    public T? Get(int id) => mRecords.GetValueOrDefault(id);

    /// <summary>Reads one record straight from the database, without loading the table.</summary>
    public T? ReadByID(int id)
    {
        mLastRead = null;
        SQLDataManager.GetInfoByID(TableName, id, ReadOne);
        var record = mLastRead;
        mLastRead = null;
        return record;
    }

    /// <summary>Decodes a row handed out through the database's shared buffer, which the next row overwrites.</summary>
    public T? Decode(int id, byte[] buffer, int length)
    {
        try
        {
            var record = new T();
            record.MergeFrom(new ReadOnlySpan<byte>(buffer, 0, length));
            return record;
        }
        catch (InvalidProtocolBufferException ex)
        {
            EngineLog.Error(string.Format("Att: record {0} of table {1} does not decode: {2}", id, TableName, ex.Message));
            return null;
        }
    }

    private void AddRow(int id, byte[] buffer, int length)
    {
        var record = Decode(id, buffer, length);
        if (record is not null)
        {
            mLoading![id] = record;
        }
    }

    private void ReadOne(int id, byte[] buffer, int length) => mLastRead = Decode(id, buffer, length);
}
