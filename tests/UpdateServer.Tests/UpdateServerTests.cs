using System.Net;
using System.Net.Http.Headers;
using UpdateServer;

namespace UpdateServer.Tests;

/// <summary>What the update server answers a plain HTTP client: the standard answers of a static file server, and its faults.</summary>
public sealed class UpdateServerTests : IAsyncLifetime
{
    private static readonly byte[] Archive = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "update-server-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpClient mClient = new();
    private UpdateServerHost mServer = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(mRoot, "patches"));
        File.WriteAllBytes(Path.Combine(mRoot, "patches", "a.zip"), Archive);
        File.WriteAllText(Path.Combine(mRoot, "patchlist.txt"), "list\n");
        File.WriteAllText(Path.Combine(mRoot, "patchlist.txt.sig"), "c2ln\n");
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "update-server-tests", "outside.txt"), "not served");
        mServer = new UpdateServerHost(new UpdateServerOptions { RootDirectory = mRoot });
        mServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await mServer.DisposeAsync();
        mClient.Dispose();
        Directory.Delete(mRoot, recursive: true);
    }

    [Theory]
    [InlineData("patches/a.zip", "application/zip")]
    [InlineData("patchlist.txt", "text/plain; charset=utf-8")]
    [InlineData("patchlist.txt.sig", "text/plain; charset=utf-8")]
    public async Task FilesAreServedWithTheirTypeAndValidators(string path, string type)
    {
        using var get = await mClient.GetAsync(mServer.BaseUrl + path);
        using var head = await mClient.SendAsync(new HttpRequestMessage(HttpMethod.Head, mServer.BaseUrl + path));

        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(type, get.Content.Headers.ContentType!.ToString());
        Assert.Equal(File.ReadAllBytes(Path.Combine(mRoot, path)), await get.Content.ReadAsByteArrayAsync());
        Assert.False(get.Headers.ETag!.IsWeak);
        Assert.NotNull(get.Content.Headers.LastModified);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <param name="validator">"same" for the file's own ETag, "other" for another one, "" for no If-Range.</param>
    [Theory]
    [InlineData("", "", HttpStatusCode.PartialContent, 4000)]
    [InlineData("same", "", HttpStatusCode.PartialContent, 4000)]
    [InlineData("other", "", HttpStatusCode.OK, 0)]
    [InlineData("same", "norange", HttpStatusCode.OK, 0)]
    public async Task ARangeIsServedOnlyOfTheSameCopyAndWhereRangesAreOn(string validator, string fault, HttpStatusCode status, int from)
    {
        string url = mServer.BaseUrl + "patches/a.zip";
        if (fault.Length > 0)
        {
            Assert.Null(mServer.Faults.Apply(new Dictionary<string, string> { [fault] = "a.zip" }));
        }

        using var first = await mClient.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(4000, null);
        if (validator.Length > 0)
        {
            request.Headers.TryAddWithoutValidation("If-Range", validator == "same" ? first.Headers.ETag!.Tag : "\"other\"");
        }

        using var answer = await mClient.SendAsync(request);

        Assert.Equal(status, answer.StatusCode);
        Assert.Equal(Archive[from..], await answer.Content.ReadAsByteArrayAsync());
        if (status == HttpStatusCode.PartialContent)
        {
            Assert.Equal(new ContentRangeHeaderValue(4000, Archive.Length - 1, Archive.Length), answer.Content.Headers.ContentRange);
        }
    }

    [Theory]
    [InlineData("GET", "missing.zip", HttpStatusCode.NotFound)]
    [InlineData("GET", "patches", HttpStatusCode.NotFound)]
    [InlineData("GET", "..%2Foutside.txt", HttpStatusCode.NotFound)]
    [InlineData("GET", "patches/..%2F..%2Foutside.txt", HttpStatusCode.NotFound)]
    [InlineData("POST", "patchlist.txt", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "_control?fail=x", HttpStatusCode.BadRequest)]
    public async Task WhatIsNotAFileOfTheFolderIsRefused(string method, string path, HttpStatusCode status)
    {
        using var answer = await mClient.SendAsync(new HttpRequestMessage(new HttpMethod(method), mServer.BaseUrl + path));
        Assert.Equal(status, answer.StatusCode);
    }

    /// <summary>run.sh stops its servers with SIGTERM and waits for them. (SIGINT is not tried: a shell's background job ignores it.)</summary>
    [Fact]
    public void TheConsoleServerSaysWhenItListensAndEndsOnSigterm()
    {
        const string signal = "TERM";
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "UpdateServer.dll"), "--root", mRoot, "--port", "0", "--rate", "0"])
        {
            RedirectStandardOutput = true,
        };
        using var server = System.Diagnostics.Process.Start(start)!;
        try
        {
            Assert.Contains(" listening on http://127.0.0.1:", server.StandardOutput.ReadLine());
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(10)), "the server went on after SIG" + signal);
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
            }
        }
    }

    [Fact]
    public async Task ACutTransferEndsEarlyAndTheFaultsChangeWhileItRuns()
    {
        using (var control = await mClient.GetAsync(mServer.BaseUrl + "_control?cut=a.zip&cutafter=3000&cuts=1"))
        {
            Assert.Contains("cut=a.zip cutafter=3000", await control.Content.ReadAsStringAsync());
        }

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => mClient.GetByteArrayAsync(mServer.BaseUrl + "patches/a.zip"));
        Assert.Equal(Archive, await mClient.GetByteArrayAsync(mServer.BaseUrl + "patches/a.zip"));
        Assert.Equal(["cut", ""], mServer.Requests.Where(r => r.Path == "/patches/a.zip").Select(r => r.Fault));
    }
}
