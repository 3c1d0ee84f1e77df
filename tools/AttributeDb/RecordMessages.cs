using System.Reflection;
using System.Runtime.Loader;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace AttributeDb;

/// <summary>
/// Where the tool finds the Protocol Buffers message of a table's records: the sample game's
/// tables by default, or a game's own "Att" module, whose message of a table's name describes
/// its records (a table "GreetingInfo" holds messages "GreetingInfo").
/// </summary>
public sealed class RecordMessages
{
    private readonly Func<string, MessageDescriptor?> mFind;
    private readonly string mSource;

    private RecordMessages(Func<string, MessageDescriptor?> find, string source)
    {
        mFind = find;
        mSource = source;
    }

    /// <summary>The sample game's tables (game/Att), which this tool is built with.</summary>
    public static RecordMessages Sample { get; } = new(name => Att.AttTables.Find(name)?.Descriptor, "the sample game's Att module");

    /// <summary>
    /// The messages of the module at <paramref name="modulePath"/>, loaded apart from the sample's
    /// module of the same name; the framework and the Protocol Buffers library are shared with this tool.
    /// </summary>
    public static RecordMessages FromModule(string modulePath)
    {
        string path = Path.GetFullPath(modulePath);
        if (!File.Exists(path))
        {
            throw new AttributeDbException($"{path}: no such module");
        }

        Type[] types;
        try
        {
            types = new ModuleContext(path).LoadFromAssemblyPath(path).GetTypes();
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or ReflectionTypeLoadException)
        {
            throw new AttributeDbException($"{path}: not a loadable code module: {ex.Message}");
        }

        var byName = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            if (type.IsClass && !type.IsAbstract && typeof(IMessage).IsAssignableFrom(type)
                && type.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is MessageDescriptor descriptor)
            {
                byName.TryAdd(descriptor.Name, descriptor);
            }
        }

        return new RecordMessages(byName.GetValueOrDefault, path);
    }

    /// <summary>The record message of <paramref name="tableName"/>; the error names where it was looked for.</summary>
    public MessageDescriptor Find(string tableName, string file) =>
        mFind(tableName) ?? throw new AttributeDbException($"{file}: no message for a table named '{tableName}' in {mSource}");

    /// <summary>Loads the game's module, and beside it what this tool cannot load itself; the framework and the library come from the tool.</summary>
    private sealed class ModuleContext(string modulePath) : AssemblyLoadContext(isCollectible: true)
    {
        private readonly string mFolder = Path.GetDirectoryName(modulePath)!;

        protected override Assembly? Load(AssemblyName name)
        {
            try
            {
                return Default.LoadFromAssemblyName(name);
            }
            catch (FileNotFoundException)
            {
                string beside = Path.Combine(mFolder, name.Name + ".dll");
                return File.Exists(beside) ? LoadFromAssemblyPath(beside) : null;
            }
        }
    }
}
