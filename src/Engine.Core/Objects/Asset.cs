namespace Engine;

/// <summary>
/// An engine object that is not part of the scene: a texture, a clip, a text. Destroying it
/// releases what it holds through <see cref="OnRelease"/>.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name)
        : base(name)
    {
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        IsDestroyPending = false;
        OnRelease();
    }

    /// <summary>Frees native or pooled storage; called once, when the asset is destroyed.</summary>
    protected virtual void OnRelease()
    {
    }
}
