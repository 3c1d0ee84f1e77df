using Engine;
using Engine.AssetBundles;

/// <summary>
/// Maps asset paths to the bundles that hold them, loads bundles on demand from the cache or
/// the package, counts who still uses each bundle and unloads those nobody uses. The mapping
/// is the database "BMData". Main thread only.
/// </summary>
public sealed class AssetBundleManager : Singleton<AssetBundleManager>
{
    private const string DatabaseFileName = "BMData";
    private const int DatabaseOffset = 8;

    public string mBundleCachePath;
    public string mAssetBasePath;
    public BundleDependence[]? mBundles;
    public Dictionary<string, AssetToBundleData> mAssetsToBundleData = new();
    public readonly Dictionary<int, BundleInst?> mBundlesInst = new(2048);
    public readonly Dictionary<int, ResourcesRefrence?> mAssetRefrences = new(2048);

    public AssetBundleManager()
    {
        // Set before Init too: plain files (the configuration) are read from the cache before
        // the launch initialises the bundles.
        mBundleCachePath = EnginePaths.PersistentDataPath + "/Cached/";
        mAssetBasePath = EnginePaths.StreamingAssetsPath + "/";
    }

    public uint CryptBundle { get; private set; }

    /// <summary>
    /// Called once after <see cref="Init"/> with the reason when a cached file (the database or a bundle) does not
    /// load and the package's copy stands in; the update uses it to install the patches again.
    /// </summary>
    public Action<string>? CacheDamagedCallback;

    /// <summary>Why a cached file was passed over for the package's since <see cref="Init"/>, or none.</summary>
    public string? CacheDamage { get; private set; }

    /// <summary>
    /// The cached database did not load and the package's is in use: its bundles are the
    /// package's too, never the cache's, which belong to the database that failed.
    /// </summary>
    public bool UsesPackageInPlaceOfCache { get; private set; }

    public void Init()
    {
        ResourcesRefrence.Clear();
        CacheDamage = null;
        mBundleCachePath = EnginePaths.PersistentDataPath + "/Cached/";
        mAssetBasePath = EnginePaths.StreamingAssetsPath + "/";
        Reset();
    }

    /// <summary>Drops every loaded bundle and reads the database again; a failed read keeps the previous one.</summary>
    public void Reset()
    {
        foreach (var inst in mBundlesInst.Values)
        {
            inst?.ForceUnload();
        }

        mBundlesInst.Clear();
        mAssetRefrences.Clear();
        if (mBundles is not null)
        {
            // The records that held these counts are gone with the loaded bundles.
            foreach (var bundle in mBundles)
            {
                bundle.dependedRef = 0;
            }
        }

        string cached = mBundleCachePath + DatabaseFileName;
        bool fromCache = File.Exists(cached);
        var database = ReadDatabase(fromCache ? cached : mAssetBasePath + DatabaseFileName, out string? error);
        bool packageInPlaceOfCache = false;
        if (database is null && fromCache && mBundles is null)
        {
            // Without a database not even the launch screen, which repairs the cache, can open.
            // A later re-read that fails keeps the database already in use instead.
            EngineLog.Error(error!);
            database = ReadDatabase(mAssetBasePath + DatabaseFileName, out error);
            packageInPlaceOfCache = database is not null;
        }

        if (database is null)
        {
            EngineLog.Error(error!);
            return;
        }

        var map = new Dictionary<string, AssetToBundleData>(database.AssetToBundleDataKeys!.Length);
        for (int i = 0; i < database.AssetToBundleDataKeys.Length; i++)
        {
            map[database.AssetToBundleDataKeys[i]] = database.AssetToBundleDataValues![i];
        }

        mBundles = database.BundleDatas;
        CryptBundle = database.CryptBundle;
        mAssetsToBundleData = map;
        UsesPackageInPlaceOfCache = packageInPlaceOfCache;
        if (packageInPlaceOfCache)
        {
            ReportCacheDamage("the cached BMData does not load; the package's database and bundles stand in");
        }
    }

    /// <summary>
    /// The whole database of the "BMData" file at <paramref name="path"/>; none, with the message
    /// saying why, when the file does not open or the database is damaged. The update uses it to
    /// check a patch's database before anything of the patch is put in place.
    /// </summary>
    public static AssetBundleDatabase? ReadDatabase(string path, out string? error)
    {
        var file = AssetBundle.LoadFromFile(path, DatabaseOffset);
        if (file is null)
        {
            error = string.Format("BMData load error, path = {0}", path);
            return null;
        }

        var database = file.LoadAsset<AssetBundleDatabase>(AssetBundleDatabase.AssetName);
        string? damage = database is null ? "the database asset does not read" : database.FindDamage();
        file.Unload(true);
        error = damage is null ? null : "Load AssetBundleDatabase error! " + damage;
        return damage is null ? database : null;
    }

    public void Destroy()
    {
        mBundlesInst.Clear();
        ResourcesRefrence.Clear();
        foreach (var record in mAssetRefrences.Values)
        {
            if (record is not null)
            {
                ResourcesRefrence.Release(record);
            }
        }

        mAssetRefrences.Clear();
    }

    /// <summary>Looks the path up in lower case; the caller's variable receives the lower-cased text.</summary>
    public AssetToBundleData? GetAssetToBundleData(ref string assetName)
    {
        assetName = assetName.ToLowerInvariant();
        return mAssetsToBundleData.GetValueOrDefault(assetName);
    }

    public bool IsBundleExit(string bundleName)
    {
        if (mBundles is null)
        {
            return false;
        }

        foreach (var bundle in mBundles)
        {
            if (string.Equals(bundle.name, bundleName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public string? GetBundleFullPath(string assetBundleName)
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            EngineLog.Error("GetBundleFullPath error param is null!");
            return null;
        }

        string cached = mBundleCachePath + assetBundleName;
        return !UsesPackageInPlaceOfCache && File.Exists(cached) ? cached : mAssetBasePath + assetBundleName;
    }

    public string GetCachePath(string name) => mBundleCachePath + name;

    public T? LoadAsset<T>(string assetName) where T : EngineObject
    {
        var data = GetAssetToBundleData(ref assetName);
        if (data is null)
        {
            return null;
        }

        var main = LoadAssetBundleInternal(data);
        var asset = main?.LoadAsset<T>(data.assetName);
        if (asset is null)
        {
            // Nothing will hold these bundles for this load, so the count it raised is given back.
            _DecreaseBundleDataRef(data);
            return null;
        }

        AddAssetRefrence(asset, assetName, data);
        return asset;
    }

    /// <summary>Loads the bundles now and starts the asset's background load; the caller registers the result.</summary>
    public AssetRequest? LoadAsync(string assetName, Type type)
    {
        var data = GetAssetToBundleData(ref assetName);
        if (data is null)
        {
            return null;
        }

        var main = LoadAssetBundleInternal(data);
        if (main is null)
        {
            _DecreaseBundleDataRef(data);
            return null;
        }

        return main.LoadAssetAsync(data.assetName, type);
    }

    public AssetBundle? LoadSceneAssetBundle(string assetName)
    {
        var data = GetAssetToBundleData(ref assetName);
        return data is null ? null : LoadAssetBundleInternal(data);
    }

    public void AddAssetRefrence(EngineObject? asset, string assetName, AssetToBundleData? bundleData)
    {
        if (asset is null)
        {
            return;
        }

        bundleData ??= GetAssetToBundleData(ref assetName);
        if (bundleData is null)
        {
            EngineLog.Error(string.Format("AddAssetRefrence error, bundleData == null name = {0}", assetName));
            return;
        }

        int key = asset.InstanceId;
        if (!mAssetRefrences.TryGetValue(key, out var record))
        {
            record = ResourcesRefrence.Get(bundleData);
            mAssetRefrences.Add(key, record);
        }

        if (record is null)
        {
            EngineLog.Error(string.Format("mAssetRefrences.TryGetValue error, out value == null, name = {0}", assetName));
            return;
        }

        record.AddRefPrefab(asset, true);
        ModDependRef(MainBundleId(bundleData), 1);
    }

    public bool AddBundleInstReference(EngineObject? asset, EngineObject? instance)
    {
        if (asset is null || instance is null || asset.InstanceId <= 0)
        {
            return false;
        }

        if (!mAssetRefrences.TryGetValue(asset.InstanceId, out var record) || record is null)
        {
            return false;
        }

        record.AddRefInst(instance);
        return true;
    }

    public ResourcesRefrence? GetAssetRefrence(int assetID) => mAssetRefrences.GetValueOrDefault(assetID);

    /// <summary>Releases the records of assets nothing uses any more, then unloads bundles nobody counts on.</summary>
    public void UnloadUnusedBundle()
    {
        if (!BaseSetting.UnloadAB || mAssetRefrences.Count == 0)
        {
            return;
        }

        var released = ListPool<int>.Get();
        foreach (var pair in mAssetRefrences)
        {
            var record = pair.Value;
            if (record?.AssetBD is null || !record.UpdateRefAlive())
            {
                continue;
            }

            // Every load through the manager raised each bundle's count once, so a record
            // loaded several times gives back as many.
            for (int i = Math.Max(1, record.abRefCount); i > 0; i--)
            {
                _DecreaseBundleDataRef(record.AssetBD);
            }

            ModDependRef(MainBundleId(record.AssetBD), -record.abRefCount);
            released.Add(pair.Key);
        }

        foreach (int key in released)
        {
            ResourcesRefrence.Release(mAssetRefrences[key]!);
            mAssetRefrences.Remove(key);
        }

        released.Clear();
        foreach (var pair in mBundlesInst)
        {
            var inst = pair.Value;
            if (inst is not null && inst.Reference <= 0 && !HasDependedRef(pair.Key))
            {
                inst.Unload();
                released.Add(pair.Key);
            }
        }

        foreach (int key in released)
        {
            mBundlesInst.Remove(key);
        }

        ListPool<int>.Release(released);
    }

    public BundleDependence? GetBundleDependence(int bundleID) =>
        mBundles is not null && bundleID >= 0 && bundleID < mBundles.Length ? mBundles[bundleID] : null;

    /// <summary>Adds <paramref name="count"/> to every bundle that bundle <paramref name="bundleID"/> depends on.</summary>
    public void ModDependRef(int bundleID, int count)
    {
        var bundle = GetBundleDependence(bundleID);
        if (bundle is null)
        {
            return;
        }

        foreach (int dependency in bundle.dependList)
        {
            var depended = GetBundleDependence(dependency);
            if (depended is not null)
            {
                depended.dependedRef += count;
            }
        }
    }

    public bool HasDependedRef(int bundleID) => GetBundleDependence(bundleID) is { dependedRef: > 0 };

    /// <summary>Loads every bundle the asset needs, in order, and returns the last: the one that holds it.</summary>
    public AssetBundle? LoadAssetBundleInternal(AssetToBundleData data)
    {
        if (data.dependList is null || data.dependList.Length == 0)
        {
            return null;
        }

        AssetBundle? last = null;
        foreach (int id in data.dependList)
        {
            last = _LoadAssetBundleSelf(id);
        }

        return last;
    }

    public AssetBundle? _LoadAssetBundleSelf(int bundleID)
    {
        if (mBundlesInst.TryGetValue(bundleID, out var inst) && inst is not null)
        {
            inst.AddReference();
            return inst.Bundle;
        }

        var bundle = _LoadAssetBundleFromFileInternal(bundleID);
        mBundlesInst[bundleID] = new BundleInst(bundle);
        return bundle;
    }

    public AssetBundle? _LoadAssetBundleFromFileInternal(int bundleID)
    {
        var dependence = GetBundleDependence(bundleID);
        if (dependence is null)
        {
            EngineLog.Error(string.Format("_LoadAssetBundleFromFileInternal error, bundleID out of bound, bundleID = {0}", bundleID));
            return null;
        }

        string? path = GetBundleFullPath(dependence.name);
        if (path is null)
        {
            return null;
        }

        var bundle = LoadBundleFile(bundleID, path);
        string packaged = mAssetBasePath + dependence.name;
        if (bundle is null && path != packaged)
        {
            // A damaged cached bundle (the launch screen's among them) must not leave the launch without it.
            ReportCacheDamage("the cached bundle " + dependence.name + " does not load");
            if (File.Exists(packaged))
            {
                bundle = LoadBundleFile(bundleID, packaged);
            }
        }

        return bundle;
    }

    private AssetBundle? LoadBundleFile(int bundleID, string path)
    {
        try
        {
            var bundle = AssetBundle.LoadFromFile(path, CryptBundle);
            if (bundle is null)
            {
                EngineLog.Error(string.Format("AssetBundle.LoadFromFile error, bundleID = {0}, Path = {1}", bundleID, path));
            }

            return bundle;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return null;
        }
    }

    /// <summary>Logs the first damage of a run and tells the update, which installs the patches again.</summary>
    private void ReportCacheDamage(string reason)
    {
        if (CacheDamage is not null)
        {
            return;
        }

        CacheDamage = reason;
        EngineLog.Error("The cache is damaged: " + reason);
        CacheDamagedCallback?.Invoke(reason);
    }

    public bool _DecreaseBundleRef(int bundleID)
    {
        if (!mBundlesInst.TryGetValue(bundleID, out var inst) || inst is null)
        {
            return false;
        }

        inst.RemoveReference();
        return true;
    }

    public void _DecreaseBundleDataRef(AssetToBundleData data)
    {
        foreach (int id in data.dependList)
        {
            _DecreaseBundleRef(id);
        }
    }

    private static int MainBundleId(AssetToBundleData data) => data.dependList.Length > 0 ? data.dependList[^1] : -1;

    /// <summary>One loaded bundle (the handle is none when loading it failed) and how many loads count on it.</summary>
    public sealed class BundleInst(AssetBundle? bundle)
    {
        public AssetBundle? Bundle = bundle;

        public int Reference = 1;

        public void AddReference() => Reference++;

        public void RemoveReference() => Reference--;

        public void Unload()
        {
            if (Bundle is null)
            {
                return;
            }

            Bundle.Unload(BaseSetting.UnloadArg);
            Bundle = null;
            Reference = 0;
        }

        public bool TryUnload()
        {
            if (Reference > 0)
            {
                return false;
            }

            Unload();
            return true;
        }

        public bool IsUnload() => Reference <= 0 && Bundle is null;

        public void ForceUnload()
        {
            if (Bundle is null)
            {
                return;
            }

            Bundle.Unload(false);
            Bundle = null;
        }
    }
}
