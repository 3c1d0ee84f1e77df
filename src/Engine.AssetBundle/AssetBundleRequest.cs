/*
 * Follows one bundle load by polling: the first read of IsDone or Asset that finds the background
 * task completed makes the asset, on the reader's thread. An instance starts either waiting, with
 * the bundle, entry, type and task set, or done, with those four null.
 */
namespace Engine.AssetBundles;

/// <summary>An asset loading from a bundle; done once its background read has finished and a poll has made the asset.</summary>
public sealed class AssetBundleRequest : AssetRequest
{
    private readonly AssetBundle? mBundle;
    private readonly BundleEntry? mEntry;
    private readonly Type? mType;
    private readonly Task<(byte[] Bytes, DecodedImage? Prepared)>? mWork;
    private EngineObject? mAsset;
    private bool mDone;

    internal AssetBundleRequest(AssetBundle bundle, BundleEntry entry, Type type, Task<(byte[] Bytes, DecodedImage? Prepared)> work)
    {
        mBundle = bundle;
        mEntry = entry;
        mType = type;
        mWork = work;
    }

    private AssetBundleRequest(EngineObject? asset)
    {
        mAsset = asset;
        mDone = true;
    }

    public override bool IsDone
    {
        get
        {
            // A faulted or cancelled task also counts as completed, so Finish is handed failed
            // work too.
            if (!mDone && mWork!.IsCompleted)
            {
                mAsset = mBundle!.Finish(mEntry!, mType!, mWork) as EngineObject;
                mDone = true;
            }

            return mDone;
        }
    }

    public override EngineObject? Asset => IsDone ? mAsset : null;

    internal static AssetBundleRequest Completed(EngineObject? asset) => new(asset);
}
