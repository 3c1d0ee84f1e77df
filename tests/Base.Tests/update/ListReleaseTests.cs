/*
 * Runs the update check against a site whose signed lists are current, old, exchanged or edited,
 * and watches the record of the newest release accepted for each list. The refusal tests first
 * complete one good check, which records release 100 for both lists, then change the published
 * files through Serve, restart and check again. A refused list must leave the record and the
 * processing list untouched and hold the launch at a prompt. Putting the published files back and
 * pressing continue must then let it finish.
 */
using System.Security.Cryptography;
using Engine;

namespace Update.Tests;

/// <summary>
/// Signed lists played back or exchanged: every list is signed as the pack or the patch list of
/// one release, and an install refuses a list older than the newest it has accepted, even after
/// the repair wiped its cache.
/// </summary>
public sealed class ListReleaseTests : UpdateFixture
{
    private const string ListFailure = "Download config list failed after retried for 1 times.\nError: ";

    private readonly UpdateSite mSite;
    /// <summary>
    /// The published files by path, as the constructor found them, so that a test can put the
    /// server right after Serve has changed it.
    /// </summary>
    private readonly Dictionary<string, byte[]> mGenuine = new(StringComparer.Ordinal);

    public ListReleaseTests()
    {
        mSite = new UpdateSite(Root, Streaming, Key);
        foreach (string path in PublishedFiles)
        {
            mGenuine[path] = File.ReadAllBytes(path);
        }
    }

    /// <summary>
    /// A list and its signature belong together; restoring one without the other would leave a pair
    /// that does not match.
    /// </summary>
    private string[] PublishedFiles =>
    [
        mSite.PackListPath, mSite.PackListPath + UpdateTrust.SignatureExtension,
        mSite.PatchListPath, mSite.PatchListPath + UpdateTrust.SignatureExtension,
    ];

    /// <summary>
    /// The record is kept directly in the persistent directory, and the test with a repair relies
    /// on it outliving the cleared cache.
    /// </summary>
    private string ReleaseRecord => Path.Combine(Persistent, ListReleases.FileName);

    public override void Dispose()
    {
        mSite.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ANewReleaseOfTheListsIsTakenAndRemembered()
    {
        RunToEnd(UpdateCheck(Launch()));
        Assert.Equal("pack 100\npatch 100\n", File.ReadAllText(ReleaseRecord));

        // The publisher signs the same lists again as the next release.
        mSite.SignList(mSite.PackListPath, File.ReadAllText(mSite.PackListPath), UpdateSite.Release + 1);
        // The text stays the same and only the release rises, from 100 to 101, so the changed
        // record comes from the signature file alone.
        mSite.SignList(mSite.PatchListPath, File.ReadAllText(mSite.PatchListPath), UpdateSite.Release + 1);
        Restart();
        RunToEnd(UpdateCheck(Launch()));

        Assert.Equal("pack 101\npatch 101\n", File.ReadAllText(ReleaseRecord));
        Assert.Empty(Prompts.Shown);
        Assert.DoesNotContain(Log.Messages(LogSeverity.Error), m => m.StartsWith(ListFailure, StringComparison.Ordinal));
        Assert.Equal(UpdateSite.SecondPatch, CachedText("version.txt"));
    }

    /// <summary>
    /// A row holds the fault, the list named in the error and the reason that ends it. The fault is
    /// also the key of the switch in Serve, where a name without a case falls to the default, so a
    /// new row usually needs a case of its own.
    /// </summary>
    public static TheoryData<string, string, string> RefusedLists => new()
    {
        // An old release the publisher really signed, served again after the install took release 100.
        { "old patch list", "patchlist.txt", "refused an old patch list: it is release 99, and this install has already accepted release 100" },
        { "old pack list", "packlist.txt", "refused an old pack list: it is release 99, and this install has already accepted release 100" },
        { "old patch list after a repair", "patchlist.txt", "refused an old patch list: it is release 99, and this install has already accepted release 100" },

        // The two lists, each with its own signature, served under each other's names.
        { "lists exchanged", "packlist.txt", "the publisher signed this text as the patch list, and the pack list was asked for: the lists were exchanged" },

        // Signature files edited to get an old or exchanged list through.
        { "old list's sequence raised", "patchlist.txt", "the list's signature does not match" },
        { "exchanged list's kind rewritten", "packlist.txt", "the list's signature does not match" },
        { "signature without kind and sequence", "patchlist.txt", "the list's signature file does not hold the three lines \"kind\", \"sequence\" and \"signature\"" },
    };

    [Theory]
    [MemberData(nameof(RefusedLists))]
    public void AListTheInstallMustNotTakeIsRefusedWithItsReasonAndTheLaunchWaitsUntilTheServerIsRight(string fault, string refusedList, string reason)
    {
        RunToEnd(UpdateCheck(Launch()));
        Assert.Equal("pack 100\npatch 100\n", File.ReadAllText(ReleaseRecord));
        Serve(fault);
        // This row serves the same old list as the first one, but wipes the cache as well, which
        // must not make release 99 acceptable.
        if (fault.EndsWith("after a repair", StringComparison.Ordinal))
        {
            DownloadManager.Instance!.ClearCachedPath();
        }

        Restart();
        var manager = Launch();
        var check = Start(UpdateCheck(manager));
        Assert.True(RunUntil(() => Prompts.Count(UpdateMessageBox.Continue) == 1));

        var refusal = Assert.Single(Log.Messages(LogSeverity.Error), m => m.StartsWith(ListFailure, StringComparison.Ordinal));
        // The error carries a changing time value between the address and the reason, so its start
        // and its end are checked separately.
        Assert.StartsWith(ListFailure + mSite.Server.BaseUrl + refusedList + "?time=", refusal);
        Assert.EndsWith(": " + reason, refusal);
        Assert.Empty(manager.processingList);
        // The refusal must not lower the record to 99 or raise it to an edited number.
        Assert.Equal("pack 100\npatch 100\n", File.ReadAllText(ReleaseRecord));

        // The player's continue fetches again; once the server serves the current lists the launch goes on.
        foreach (var (path, bytes) in mGenuine)
        {
            File.WriteAllBytes(path, bytes);
        }

        // The files are restored before this click, because continuing fetches the lists again at
        // once.
        Prompts.PressOk(UpdateMessageBox.Continue);
        Assert.True(RunUntil(() => check.IsDone));
        Assert.Equal(UpdateSite.SecondPatch, CachedText("version.txt"));
    }

    [Fact]
    public void ADamagedReleaseRecordIsReportedAndWrittenAgainFromTheNextList()
    {
        // Neither line reads as a release, so nothing in the record can refuse the lists. The
        // launch succeeds, and the rewritten record no longer holds the stray lines.
        File.WriteAllText(ReleaseRecord, "pack many\nsomething else\n");
        RunToEnd(UpdateCheck(Launch()));

        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.Contains(ListReleases.FileName + " hold a line that does not read, \"pack many\"", StringComparison.Ordinal));
        Assert.Equal("pack 100\npatch 100\n", File.ReadAllText(ReleaseRecord));
        Assert.Equal(UpdateSite.SecondPatch, CachedText("version.txt"));
    }

    /// <summary>
    /// Changes the published files to fit the named fault. It must run after the first good check,
    /// since release 99 is refused only once 100 is on record.
    /// </summary>
    private void Serve(string fault)
    {
        string packText = File.ReadAllText(mSite.PackListPath);
        string patchText = File.ReadAllText(mSite.PatchListPath);
        string patchSignature = mSite.PatchListPath + UpdateTrust.SignatureExtension;
        switch (fault)
        {
            case "old patch list" or "old patch list after a repair":
                // Signed with the genuine key as 100 - 1 = 99, so the signature holds and only the
                // comparison with the recorded release can refuse it.
                mSite.SignList(mSite.PatchListPath, patchText, UpdateSite.Release - 1);
                break;
            case "old pack list":
                mSite.SignList(mSite.PackListPath, packText, UpdateSite.Release - 1);
                break;
            case "lists exchanged":
                ExchangeLists();
                break;
            case "old list's sequence raised":
                mSite.SignList(mSite.PatchListPath, patchText, UpdateSite.Release - 1);
                // 101 would pass the comparison with the recorded 100, but the signature was made
                // over 99 and no longer matches.
                Rewrite(patchSignature, "sequence 99", "sequence 101");
                break;
            case "exchanged list's kind rewritten":
                ExchangeLists();
                // After the exchange this file is the patch list's signature. Its kind now agrees
                // with the list asked for, but the kind is part of what was signed, so the
                // signature fails.
                Rewrite(mSite.PackListPath + UpdateTrust.SignatureExtension, "kind patch", "kind pack");
                break;
            default:
                // The form before lists named their kind and release: the signature of the bytes alone.
                byte[] signature = Key.SignData(File.ReadAllBytes(mSite.PatchListPath), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
                // The file is left with a single line of Base64, so it is refused for its form.
                File.WriteAllText(patchSignature, Convert.ToBase64String(signature) + "\n");
                break;
        }
    }

    /// <summary>
    /// Swaps the lists and then their signature files, so each text keeps the signature made for
    /// it. The move through ".swap" is needed because File.Move throws when the target exists.
    /// </summary>
    private void ExchangeLists()
    {
        foreach (string extension in new[] { string.Empty, UpdateTrust.SignatureExtension })
        {
            string pack = mSite.PackListPath + extension;
            string patch = mSite.PatchListPath + extension;
            File.Move(pack, pack + ".swap");
            File.Move(patch, pack);
            File.Move(pack + ".swap", patch);
        }
    }

    private static void Rewrite(string path, string from, string to)
    {
        string text = File.ReadAllText(path);
        // Replace returns the text unchanged when nothing matches, and the test would then serve a
        // file that was never edited.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }
}
