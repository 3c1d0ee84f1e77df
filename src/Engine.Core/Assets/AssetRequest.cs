namespace Engine;

/// <summary>
/// An asset being loaded in the background. Poll <see cref="IsDone"/> once per frame (or yield
/// the request from a routine); the result is in <see cref="Asset"/>, none when loading failed.
/// </summary>
public abstract class AssetRequest : IRoutineAwaitable
{
    public abstract bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset once <see cref="IsDone"/>; none before, or when loading failed.</summary>
    public abstract EngineObject? Asset { get; }
}
