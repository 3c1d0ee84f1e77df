using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace Client;

/// <summary>
/// Saves the window's image a few frames after chosen engine log lines, so a script can keep
/// pictures of moments that only the log announces (the download, the game's first window),
/// and optionally ends the run once every picture is saved. Each request fires once.
/// </summary>
internal sealed class LogCaptures : IDisposable
{
    /// <summary>Exit code when a capture could not be saved, or did not happen in time.</summary>
    public const int FailedExitCode = 1;

    private readonly CaptureRequest[] mRequests;

    // Set from any thread that logs; read by the main thread.
    private readonly int[] mSeen;

    // Main thread only.
    private readonly int[] mFramesLeft;
    private readonly bool[] mDone;
    private readonly bool mExitWhenDone;
    private readonly TimeSpan mTimeout;
    private readonly Stopwatch mClock = Stopwatch.StartNew();
    private readonly Action<EngineLogEntry> mOnLine;
    private int mPending;

    public LogCaptures(IReadOnlyList<CaptureRequest> requests, bool exitWhenDone, TimeSpan timeout)
    {
        mRequests = requests.ToArray();
        mSeen = new int[mRequests.Length];
        mFramesLeft = new int[mRequests.Length];
        mDone = new bool[mRequests.Length];
        for (int i = 0; i < mRequests.Length; i++)
        {
            mFramesLeft[i] = mRequests[i].DelayFrames;
        }

        mPending = mRequests.Length;
        mExitWhenDone = exitWhenDone;
        mTimeout = timeout;
        mOnLine = OnLine;
        EngineLog.MessageLogged += mOnLine;
    }

    /// <summary>True once a capture could not be saved, or the run gave up waiting for one.</summary>
    public bool Failed { get; private set; }

    /// <summary>Called once per frame after the frame is drawn and before it is presented.</summary>
    public void AfterDraw()
    {
        if (mPending == 0)
        {
            return;
        }

        for (int i = 0; i < mRequests.Length; i++)
        {
            if (mDone[i] || Volatile.Read(ref mSeen[i]) == 0)
            {
                continue;
            }

            if (mFramesLeft[i] > 0)
            {
                mFramesLeft[i]--;
                continue;
            }

            mDone[i] = true;
            mPending--;
            Failed |= !ScreenCapture.TrySave(mRequests[i].Path);
        }

        if (!mExitWhenDone)
        {
            return;
        }

        if (mPending == 0)
        {
            Application.Quit();
        }
        else if (mClock.Elapsed > mTimeout)
        {
            EngineLog.Error("Not every capture was saved within " + (int)mTimeout.TotalSeconds + " seconds; still waiting for " + MissingTexts() + ".");
            Failed = true;
            mPending = 0;
            Application.Quit();
        }
    }

    public void Dispose() => EngineLog.MessageLogged -= mOnLine;

    private void OnLine(EngineLogEntry entry)
    {
        for (int i = 0; i < mRequests.Length; i++)
        {
            if (Volatile.Read(ref mSeen[i]) == 0 && entry.Message.Contains(mRequests[i].Text, StringComparison.Ordinal))
            {
                Volatile.Write(ref mSeen[i], 1);
            }
        }
    }

    private string MissingTexts()
    {
        var missing = new List<string>();
        for (int i = 0; i < mRequests.Length; i++)
        {
            if (!mDone[i])
            {
                missing.Add("\"" + mRequests[i].Text + "\"");
            }
        }

        return string.Join(", ", missing);
    }
}
