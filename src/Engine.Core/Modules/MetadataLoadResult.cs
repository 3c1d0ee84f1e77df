namespace Engine;

/// <summary>What happened to a module's metadata handed to the loader; printed into the launch log.</summary>
public enum MetadataLoadResult
{
    OK = 0,

    /// <summary>The bytes are not a managed module image.</summary>
    BadImageFormat = 1,

    /// <summary>The image is valid, but no module of that name is part of this program.</summary>
    NotLoaded = 2,

    /// <summary>A module of that name is loaded, but the image is another build of it.</summary>
    Mismatch = 3,
}
