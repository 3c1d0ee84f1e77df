using Engine;

public sealed partial class DownloadManager
{
    /// <summary>One download in the queue, keyed by its address.</summary>
    public sealed class WWWRequest
    {
        public string fileName = string.Empty;

        public string url = string.Empty;

        /// <summary>Attempts made in the current series.</summary>
        public int triedTimes;

        /// <summary>Higher first; −1 (none given) is queued as 0.</summary>
        public int priority = -1;

        public WebRequest? www;

        /// <summary>Time of the last observed progress, or of the start.</summary>
        public float startTime;

        public float curProgress;

        /// <summary>Start of the window over which the rate floor is measured, and the bytes received by then.</summary>
        public float rateWindowStart;

        public long rateWindowBytes;

        /// <summary>Bytes an earlier transfer left in the temporary file when this attempt started.</summary>
        public long keptBytes;

        /// <summary>Engine time before which a failed attempt's successor does not start.</summary>
        public float retryAt;
    }
}
