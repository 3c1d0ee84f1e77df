using System.Text.Json;
using Engine;
using Engine.AssetBundles;

/// <summary>
/// The bundle database, as the build tooling writes it into "BMData": every bundle with its
/// dependencies, and every asset path with the bundles it needs.
/// </summary>
public sealed class AssetBundleDatabase
{
    /// <summary>The name of the one asset of the "BMData" bundle.</summary>
    public const string AssetName = "AssetBundleDatabase";

    /// <summary>The bytes before the bundle in "BMData", which the loader skips.</summary>
    public const int FilePrefixLength = 8;

    /// <summary>Bytes before the engine's bundle data in every bundle file; the loader skips them.</summary>
    public uint CryptBundle;

    /// <summary>Every bundle; a bundle's id is its index here.</summary>
    public BundleDependence[]? BundleDatas;

    /// <summary>Asset paths, lower case, parallel to <see cref="AssetToBundleDataValues"/>.</summary>
    public string[]? AssetToBundleDataKeys;

    public AssetToBundleData[]? AssetToBundleDataValues;

    /// <summary>
    /// What makes this database unusable, or none when it is whole: a missing array, key and
    /// value arrays of different lengths, a missing entry, name or dependency list, or a bundle id
    /// outside <see cref="BundleDatas"/>. A damaged file must be refused as a whole, before
    /// lookups and reference counting trip over it.
    /// </summary>
    public string? FindDamage()
    {
        if (BundleDatas is null || AssetToBundleDataKeys is null || AssetToBundleDataValues is null)
        {
            return "the bundle list, the asset keys or the asset values are missing";
        }

        if (AssetToBundleDataKeys.Length != AssetToBundleDataValues.Length)
        {
            return $"{AssetToBundleDataKeys.Length} asset keys but {AssetToBundleDataValues.Length} asset values";
        }

        for (int i = 0; i < BundleDatas.Length; i++)
        {
            var bundle = BundleDatas[i];
            if (bundle is null || string.IsNullOrEmpty(bundle.name) || bundle.dependList is null)
            {
                return $"bundle {i} lacks its entry, its name or its dependency list";
            }

            if (FindBadId(bundle.dependList) is int bad)
            {
                return $"bundle {i} ('{bundle.name}') depends on bundle {bad}, which does not exist";
            }
        }

        for (int i = 0; i < AssetToBundleDataKeys.Length; i++)
        {
            string? key = AssetToBundleDataKeys[i];
            var asset = AssetToBundleDataValues[i];
            if (key is null || asset is null || string.IsNullOrEmpty(asset.assetName) || asset.dependList is null || asset.dependList.Length == 0)
            {
                return $"asset {i} ('{key}') lacks its key, its entry, its name or its bundles";
            }

            if (FindBadId(asset.dependList) is int bad)
            {
                return $"asset {i} ('{key}') needs bundle {bad}, which does not exist";
            }
        }

        return null;
    }

    private int? FindBadId(int[] ids)
    {
        foreach (int id in ids)
        {
            if (id < 0 || id >= BundleDatas!.Length)
            {
                return id;
            }
        }

        return null;
    }

    /// <summary>The "BMData" file: <see cref="FilePrefixLength"/> bytes (a format tag of the tooling), then a bundle holding this database.</summary>
    public byte[] ToFileBytes()
    {
        var writer = new BundleWriter().Add(AssetName, AssetKind.Data, JsonSerializer.SerializeToUtf8Bytes(this, AssetCodec.DataOptions));
        return writer.ToBytes("BMDATA01"u8);
    }
}

/// <summary>One bundle of the database.</summary>
public sealed class BundleDependence
{
    /// <summary>The file's path under the bundle root, with "/" separators.</summary>
    public string name = string.Empty;

    /// <summary>Ids of the bundles this one depends on.</summary>
    public int[] dependList = [];

    /// <summary>At run time: how many live asset records hold a bundle that depends on this one.</summary>
    public int dependedRef;
}

/// <summary>One asset of the database.</summary>
public sealed class AssetToBundleData
{
    /// <summary>The asset's name inside its bundle.</summary>
    public string assetName = string.Empty;

    /// <summary>Ids of every bundle needed to load the asset, dependencies first; the last one holds it.</summary>
    public int[] dependList = [];
}
