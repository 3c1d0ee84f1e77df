/*
 * Sends real requests to a server on the local machine and checks how each one ends. A request is
 * configured first, then started with Send, and runs in the background, so a test polls it through
 * WaitDone before reading its outcome. Downloads go to a directory unique to the test instance,
 * which Dispose removes. Several tests list that directory to prove that no partial or temporary
 * file is left.
 */
using System.Diagnostics;
using Engine;

namespace Net.Tests;

/// <summary>The engine's background web requests against a local HTTP server.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly LocalHttpServer mServer = new();
    /// <summary>
    /// Only the name is made here. The directory appears when a download or a test creates it,
    /// which is why Dispose checks for it first.
    /// </summary>
    private readonly string mDirectory = Path.Combine(Path.GetTempPath(), "web-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        mServer.Dispose();
        if (Directory.Exists(mDirectory))
        {
            Directory.Delete(mDirectory, recursive: true);
        }
    }

    [Fact]
    public void A_get_brings_status_headers_and_body()
    {
        using var request = WebRequest.Get(mServer.Url("/ok")).Send();
        WaitDone(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello", request.Text);
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal(5, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    /// <summary>
    /// A 404 is a response, so its status is kept. The null path stands for port 1 on the loopback
    /// address, where a refused connection brings no response and the code stays 0.
    /// </summary>
    [Theory]
    [InlineData("/missing", WebRequestResult.ProtocolError, 404)]
    [InlineData(null, WebRequestResult.ConnectionError, 0)]
    public void Failures_are_told_apart(string? path, WebRequestResult expected, int status)
    {
        string url = path is null ? "http://127.0.0.1:1/" : mServer.Url(path);
        using var request = WebRequest.Get(url).Send();
        WaitDone(request);
        Assert.Equal(expected, request.Result);
        Assert.NotNull(request.Error);
        Assert.Equal(status, request.ResponseCode);
    }

    /// <summary>
    /// The server answers with the content type it received and the form body, so both are checked
    /// in the response text. The multipart boundary varies, hence only the start is compared. The
    /// file is added without a file name and gets file.dat.
    /// </summary>
    [Theory]
    [InlineData(false, "application/x-www-form-urlencoded", "name=a+b&n=1")]
    [InlineData(true, "multipart/form-data; boundary=", "filename=file.dat")]
    public void A_form_post_is_urlencoded_until_it_carries_a_file(bool withFile, string contentType, string bodyPart)
    {
        var form = new WebForm();
        form.AddField("name", "a b");
        form.AddField("n", "1");
        if (withFile)
        {
            form.AddBinaryData("file", [1, 2, 3]);
        }

        using var request = WebRequest.Post(mServer.Url("/form"), form).Send();
        WaitDone(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.StartsWith(contentType, request.Text);
        Assert.Contains(bodyPart, request.Text);
    }

    [Fact]
    public void A_download_to_a_file_appears_only_when_complete()
    {
        // Neither directory exists yet, so the request has to create the whole path.
        string path = Path.Combine(mDirectory, "sub", "big.bin");
        using var request = WebRequest.Get(mServer.Url("/big"));
        request.DownloadFilePath = path;
        request.Send();
        WaitDone(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Frames.Pattern(LocalHttpServer.BigLength, 1), File.ReadAllBytes(path));
        // The body went to disk and is not kept in memory as well.
        Assert.Empty(request.Data);
        // The target is the only file, so no temporary one stayed beside it.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_download_leaves_no_file_behind()
    {
        string path = Path.Combine(mDirectory, "slow.bin");
        using var request = WebRequest.Get(mServer.Url("/slow"));
        request.DownloadFilePath = path;
        request.Timeout = 1;
        request.Send();
        WaitDone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // Passes if the directory was never made or was left empty, since either means no file
        // remains.
        Assert.False(Directory.Exists(mDirectory) && Directory.EnumerateFiles(mDirectory).Any());
    }

    [Fact]
    public void A_download_being_abandoned_does_not_disturb_a_new_one_to_the_same_file()
    {
        string path = Path.Combine(mDirectory, "same.bin");
        using var raw = new RawServer();
        using var abandoned = WebRequest.Get($"http://127.0.0.1:{raw.Port}/half");
        abandoned.DownloadFilePath = path;
        abandoned.Send();
        raw.Accept();
        // Promises ten bytes but sends five, which keeps this request open in the middle of its
        // body.
        raw.Write("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\n12345"u8.ToArray());
        // Waits for the five bytes, so the first download is truly under way before the second
        // starts on the same path.
        Assert.True(SpinWait.SpinUntil(() => abandoned.DownloadedBytes == 5, TimeSpan.FromSeconds(10)));

        using var next = WebRequest.Get(mServer.Url("/big"));
        next.DownloadFilePath = path;
        next.Send();
        WaitDone(next);
        // Aborted only after the new file is complete. If the cleanup of the old request touched
        // the target, the comparison below would fail.
        abandoned.Abort();
        WaitDone(abandoned);

        Assert.Equal(WebRequestResult.Success, next.Result);
        Assert.Equal(Frames.Pattern(LocalHttpServer.BigLength, 1), File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(mDirectory));
    }

    [Fact]
    public void Abort_ends_a_running_request_as_aborted()
    {
        using var request = WebRequest.Get(mServer.Url("/slow")).Send();
        request.Abort();
        // The request still has to wind down after Abort, so the result is read only once it is
        // done.
        WaitDone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void A_body_above_the_memory_limit_is_a_data_processing_error()
    {
        using var request = WebRequest.Get(mServer.Url("/big"));
        request.MaxBytesInMemory = 1000;
        request.Send();
        WaitDone(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_above_its_cap_stops_the_transfer_in_memory_or_on_disk_and_leaves_no_file(bool toFile)
    {
        string path = Path.Combine(mDirectory, "capped.bin");
        using var request = WebRequest.Get(mServer.Url("/big"));
        // One byte below the size of the body, the smallest excess that must be refused. Together
        // with the test for the exact size it pins the limit as inclusive.
        request.MaxBodyBytes = LocalHttpServer.BigLength - 1;
        if (toFile)
        {
            request.DownloadFilePath = path;
        }

        request.Send();
        WaitDone(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal($"Response of {LocalHttpServer.BigLength} bytes is larger than the {LocalHttpServer.BigLength - 1} allowed", request.Error);
        // An exceeded cap and a failed write share the DataProcessingError result, and this flag
        // tells them apart.
        Assert.False(request.WriteFailed);
        Assert.Empty(request.Data);
        Assert.False(Directory.Exists(mDirectory) && Directory.EnumerateFiles(mDirectory).Any());
    }

    [Fact]
    public void A_body_exactly_at_its_cap_is_taken()
    {
        using var request = WebRequest.Get(mServer.Url("/big"));
        request.MaxBodyBytes = LocalHttpServer.BigLength;
        request.Send();
        WaitDone(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LocalHttpServer.BigLength, request.Data.Length);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_write_failure_not_a_connection_error()
    {
        // A directory where the temporary file's folder belongs.
        Directory.CreateDirectory(mDirectory);
        // A plain file takes the name "sub", so the folder the download needs cannot be created.
        File.WriteAllText(Path.Combine(mDirectory, "sub"), "in the way");
        using var request = WebRequest.Get(mServer.Url("/big"));
        request.DownloadFilePath = Path.Combine(mDirectory, "sub", "big.bin");
        request.Send();
        WaitDone(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.True(request.WriteFailed);
        Assert.StartsWith("Cannot write ", request.Error);
    }

    /// <summary>
    /// Polls every 5 ms and gives up after ten seconds, so a stuck request fails its test instead
    /// of hanging the run. It returns on failure as well as success, so callers check Result.
    /// </summary>
    private static void WaitDone(WebRequest request)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("The request did not finish.");
            }

            Thread.Sleep(5);
        }
    }
}
