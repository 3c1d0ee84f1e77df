/*
 * Runs a session's GET and POST helpers against a local HTTP server and checks what reaches the
 * callback. Each request returns an id, and stepping frames lets the session finish it and call
 * Record, which appends the outcome to mCalls. The tests wait on that list and then compare
 * result, id, status or text.
 */
using Engine;

namespace Net.Tests;

/// <summary>The session's HTTP helpers, advanced by its per-frame update on the headless clock.</summary>
public sealed class SessionHttpTests : SessionTestBase
{
    private readonly LocalHttpServer mServer = new();
    private readonly List<(int Result, int Id, int Status, string Text)> mCalls = new();

    public override void Dispose()
    {
        base.Dispose();
        mServer.Dispose();
    }

    [Theory]
    [InlineData("/ok", 0, 200)]
    [InlineData("/missing", 2, 404)]
    public void AGetReportsFinishedOrFailedOnce(string path, int result, int status)
    {
        int id = Session.HttpGet(mServer.Url(path), Record, 5f);
        FramesUntil(() => mCalls.Count > 0, "the callback");
        // The extra frames give a repeated callback time to show up, since the comparison expects
        // exactly one entry.
        FramesFor(TimeSpan.FromMilliseconds(30));
        Assert.Equal(new[] { (result, id, status) }, mCalls.Select(c => (c.Result, c.Id, c.Status)));
    }

    [Fact]
    public void ARequestThatOutlastsItsTimerReportsResult1()
    {
        Session.HttpGet(mServer.Url("/slow"), Record, 1f);
        // Three frames of a third of a second add up to the 1 s timer. The cap of ten ends the
        // loop if no callback comes, and Assert.Single then fails.
        for (int i = 0; i < 10 && mCalls.Count == 0; i++)
        {
            Frame(1f / 3f);
        }

        Assert.Equal(1, Assert.Single(mCalls).Result);
    }

    [Fact]
    public void APostSendsTextFieldsAndByteArraysAsAForm()
    {
        var form = new Dictionary<string, object> { ["level"] = 12, ["blob"] = new byte[] { 1, 2 } };
        Session.HttpPost(mServer.Url("/form"), Record, 5f, form);
        FramesUntil(() => mCalls.Count > 0, "the callback");
        var call = Assert.Single(mCalls);
        Assert.Equal(0, call.Result);
        Assert.StartsWith("multipart/form-data", call.Text);
        Assert.Contains("12", call.Text);
    }

    [Fact]
    public void ACancelledRequestNeverCallsBack()
    {
        int first = Session.HttpGet(mServer.Url("/ok"), Record, 5f);
        int second = Session.HttpGet(mServer.Url("/ok"), Record, 5f);
        Assert.Equal(first + 1, second);
        Session.CancelWWWRequest(first);
        // No request has this id, so cancelling it must neither throw nor disturb the second
        // request.
        Session.CancelWWWRequest(12345);
        FramesUntil(() => mCalls.Count > 0, "the remaining callback");
        FramesFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal(second, Assert.Single(mCalls).Id);
    }

    /// <summary>
    /// Text is read only from a finished request; a timed-out one is recorded with an empty string.
    /// </summary>
    private void Record(int result, int id, WebRequest request) =>
        mCalls.Add((result, id, request.ResponseCode, request.IsDone ? request.Text : string.Empty));
}
