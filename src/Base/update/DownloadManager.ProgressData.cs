public sealed partial class DownloadManager
{
    /// <summary>One patch to install, from one line of the patch list.</summary>
    public sealed class ProgressData
    {
        /// <summary>The version the patch brings the client to, as written.</summary>
        public string version = string.Empty;

        /// <summary>The archive's name in the cache: the last path segment of its address, led by the version when another version's archive has that name.</summary>
        public string fileName = string.Empty;

        public string url = string.Empty;

        /// <summary>The archive's MD5, 32 lower-case hexadecimal characters.</summary>
        public string md5 = string.Empty;

        public long size;

        /// <summary>The list gave the size (it parsed): a transfer that goes past it is stopped.</summary>
        public bool sizeListed;

        /// <summary>The archive is already in the cache with the right MD5.</summary>
        public bool exists;

        public int[] intVersion = [];
    }
}
