namespace Engine.AssetBundles;

/// <summary>One asset of a bundle's table of contents; the offset is counted from the start of the data.</summary>
public sealed record BundleEntry(string Name, AssetKind Kind, long Offset, long Length, uint Crc, IReadOnlyList<string> Dependencies);
