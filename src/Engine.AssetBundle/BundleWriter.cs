using System.IO.Hashing;

namespace Engine.AssetBundles;

/// <summary>
/// Builds a bundle file for the tooling: add assets by name with their kind and bytes, then
/// write the file, optionally behind prefix bytes that readers skip by opening at an offset.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Bytes, string[] Dependencies)> mAssets = new();
    private readonly HashSet<string> mNames = new(StringComparer.Ordinal);

    public int Count => mAssets.Count;

    /// <summary>Adds an asset; <paramref name="dependencies"/> are the paths of the assets it refers to.</summary>
    public BundleWriter Add(string name, AssetKind kind, byte[] bytes, IEnumerable<string>? dependencies = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("An asset needs a name.", nameof(name));
        }

        if (!mNames.Add(name))
        {
            throw new ArgumentException("The bundle already holds an asset named " + name, nameof(name));
        }

        mAssets.Add((name, kind, bytes, dependencies?.ToArray() ?? []));
        return this;
    }

    /// <summary>The complete file: <paramref name="prefix"/>, then the bundle.</summary>
    public byte[] ToBytes(ReadOnlySpan<byte> prefix = default)
    {
        var table = new MemoryStream();
        using (var writer = new BinaryWriter(table, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            long offset = 0;
            foreach (var asset in mAssets)
            {
                BundleFormat.WriteString(writer, asset.Name);
                writer.Write((byte)asset.Kind);
                writer.Write(offset);
                writer.Write((long)asset.Bytes.Length);
                writer.Write(Crc32.HashToUInt32(asset.Bytes));
                writer.Write((ushort)asset.Dependencies.Length);
                foreach (var dependency in asset.Dependencies)
                {
                    BundleFormat.WriteString(writer, dependency);
                }

                offset += asset.Bytes.Length;
            }
        }

        long dataLength = 0;
        foreach (var asset in mAssets)
        {
            dataLength += asset.Bytes.Length;
        }

        var tableBytes = table.ToArray();
        var file = new byte[checked(prefix.Length + BundleFormat.HeaderSize + tableBytes.Length + (int)dataLength)];
        prefix.CopyTo(file);
        int pos = prefix.Length;
        BundleFormat.WriteHeader(file.AsSpan(pos), new BundleFormat.Header(mAssets.Count, tableBytes.Length, Crc32.HashToUInt32(tableBytes), dataLength));
        pos += BundleFormat.HeaderSize;
        tableBytes.CopyTo(file, pos);
        pos += tableBytes.Length;
        foreach (var asset in mAssets)
        {
            asset.Bytes.CopyTo(file, pos);
            pos += asset.Bytes.Length;
        }

        return file;
    }

    /// <summary>Writes the file atomically: a reader never sees half of it.</summary>
    public void WriteFile(string path, ReadOnlySpan<byte> prefix = default) => AtomicFile.WriteAllBytes(path, ToBytes(prefix));
}
