using System.Collections;
using Engine;

/// <summary>
/// Keeping the cache usable: a cache directory that cannot be made stops the update behind a
/// box that says so; what earlier runs left in "Patch/" goes once the patch list says which
/// archives are still wanted; a cached file the asset side found damaged makes the update
/// install every patch again; and deletions never follow a link out of the cache.
/// </summary>
public sealed partial class DownloadManager
{
    private string? mCacheProblem;
    private bool mReinstallPending;

    /// <summary>The installed package's own version; <see cref="gameVersion"/> moves on with each installation.</summary>
    private string mPackageVersion = string.Empty;

    /// <summary>Why the cache directory cannot be used in this run, or none.</summary>
    public string? CacheProblem => mCacheProblem;

    /// <summary>The box for a cache directory that cannot be made; OK quits, as after any file error.</summary>
    public void ShowCacheUnusableMessageBox() => ShowBox(UpdateMessageBox.CacheUnusable, "UTP_17", "UTP_12", OnDiskFullOkClick);

    /// <summary>
    /// Called by the asset side when a cached file does not load and the package's copy stands
    /// in. The cached version goes back to the package's, so this run's update check (or the next
    /// launch's, when this one is past it) installs every patch again over the damaged files.
    /// </summary>
    public void MarkCacheForReinstall(string reason)
    {
        if (mCacheProblem is not null || cacheDataPath.Length == 0)
        {
            return;
        }

        EngineLog.Warning("Update: " + reason + "; the cached version goes back to the package's " + mPackageVersion + ", so every patch is installed again");

        try
        {
            AtomicFile.WriteAllBytes(GetCacheVersionInfoPath(), System.Text.Encoding.UTF8.GetBytes(mPackageVersion));
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            EngineLog.Error("Update: the cached version could not be reset: " + ex.Message);
        }

        mReinstallPending = true;
    }

    /// <summary>Where the update check stops for good when the cache directory could not be made.</summary>
    private IEnumerator StopForUnusableCache()
    {
        EngineLog.Error("Update: the update check cannot run: " + mCacheProblem);
        ShowCacheUnusableMessageBox();
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>A reinstall asked for before the patch list is read applies to this run: the patches are chosen from the package's version.</summary>
    private void ApplyPendingReinstall()
    {
        if (!mReinstallPending)
        {
            return;
        }

        mReinstallPending = false;
        version = mPackageVersion;
        BaseSetting.GameVersion = mPackageVersion;
    }

    /// <summary>
    /// Deletes everything in "Patch/" but the archives the patch list still wants and that are
    /// whole, and the part (with its validator) of each one it wants that is not: archives of an
    /// installation whose clean-up was cut short, temporary files of transfers the list no longer
    /// wants, folders unpacked by an earlier run. Nothing else ever removes them once the version moved on.
    /// </summary>
    public void DeleteUnusedPatchFiles()
    {
        var folder = new DirectoryInfo(GetCachedPatchPath());
        int removed = 0;
        try
        {
            if (!folder.Exists || folder.LinkTarget is not null)
            {
                return;
            }

            var wanted = new HashSet<string>(StringComparer.Ordinal);
            foreach (var patch in processingList)
            {
                if (patch.exists)
                {
                    wanted.Add(patch.fileName);
                }
                else
                {
                    string partial = Path.GetFileName(GetPartialPatchFilePath(patch.fileName));
                    wanted.Add(partial);
                    wanted.Add(partial + WebRequest.ValidatorSuffix);
                }
            }

            foreach (var entry in folder.EnumerateFileSystemInfos().ToList())
            {
                if (entry is FileInfo && entry.LinkTarget is null && wanted.Contains(entry.Name))
                {
                    continue;
                }

                DeleteWithoutFollowingLinks(entry);
                removed++;
            }

            if (!folder.EnumerateFileSystemInfos().Any())
            {
                // Empty now; as after a whole installation, the folder goes too.
                folder.Delete();
            }
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            EngineLog.Error("Update: clearing " + folder.FullName + " failed: " + ex.Message);
        }
        finally
        {
            if (removed > 0)
            {
                EngineLog.Info("Update: removed " + removed + " left-over entries of earlier runs from " + folder.FullName);
            }
        }
    }

    /// <summary>
    /// Every file below <paramref name="directory"/>, not descending into linked folders (a
    /// link's files live elsewhere), and not listing links themselves.
    /// </summary>
    private IEnumerable<string> FilesInsideCache(string directory)
    {
        // Without a trailing separator: with one, the link would be looked through, not at.
        directory = Path.TrimEndingDirectorySeparator(directory);
        if (new DirectoryInfo(directory).LinkTarget is not null)
        {
            EngineLog.Warning("Update: " + directory + " is a link; what it points to is not the cache's to delete");
            return [];
        }

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = false,
            ReturnSpecialDirectories = false,
        };
        string root = Path.GetFullPath(cacheDataPath) + "/";
        return Directory.EnumerateFiles(directory, "*", options).Where(f => Path.GetFullPath(f).StartsWith(root, StringComparison.Ordinal));
    }

    /// <summary>A file or a link is removed itself; a folder with what is in it (the runtime's recursive delete unlinks links, inside or the folder itself, and never follows them).</summary>
    private static void DeleteWithoutFollowingLinks(FileSystemInfo entry)
    {
        if (entry is DirectoryInfo directory)
        {
            directory.Delete(recursive: true);
        }
        else
        {
            entry.Delete();
        }
    }
}
