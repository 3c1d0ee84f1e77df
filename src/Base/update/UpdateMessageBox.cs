/// <summary>The prompts the update pipeline raises; the launch screen turns them into message boxes.</summary>
public enum UpdateMessageBox
{
    /// <summary>A list or a download failed; OK resumes.</summary>
    Continue = 0,

    /// <summary>A file-system error; OK quits.</summary>
    DiskFull = 1,

    /// <summary>A newer store package exists; OK opens the store.</summary>
    PackUpdate = 2,

    /// <summary>The cache directory cannot be made; OK quits.</summary>
    CacheUnusable = 3,
}
