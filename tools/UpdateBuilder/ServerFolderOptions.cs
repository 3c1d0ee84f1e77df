using System.Security.Cryptography;

namespace UpdateBuilder;

/// <summary>What a server folder is made from.</summary>
public sealed class ServerFolderOptions
{
    public const string DefaultStoreUrl = "https://localhost/store";

    /// <summary>The package the players have installed.</summary>
    public required string PackageDirectory { get; init; }

    /// <summary>Later package versions, in any order; each becomes one patch.</summary>
    public required IReadOnlyList<string> VersionDirectories { get; init; }

    public required string OutputDirectory { get; init; }

    public required ECDsa SigningKey { get; init; }

    /// <summary>
    /// Address the archives are listed under (ending in "/"); none writes addresses relative to
    /// the patch list, which the client resolves against the list's own address.
    /// </summary>
    public string? BaseUrl { get; init; }

    /// <summary>
    /// The release sequence number both lists are signed with; clients refuse a list older than
    /// one they accepted. None takes the build time in seconds since 1970 (UTC), and always more
    /// than the lists already in the output folder carry, so each build is newer than the last.
    /// </summary>
    public long? Sequence { get; init; }

    /// <summary>The store page the pack list names for the package's version.</summary>
    public string StoreUrl { get; init; } = DefaultStoreUrl;
}
