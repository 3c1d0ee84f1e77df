public sealed partial class DownloadManager
{
    /// <summary>
    /// Null when the fetched text is the publisher's <paramref name="kind"/> list of a release no
    /// older than one this install accepted before (the newest is then remembered); otherwise why not.
    /// </summary>
    private static string? AcceptSignedList(ListKind kind, ReadOnlySpan<byte> list, string? signatureText) =>
        UpdateTrust.VerifyList(kind, list, signatureText, out long sequence) ?? ListReleases.Admit(kind, sequence);
}
