/*
 * Runs a whole update check against a real nginx process, then compares the cache and nginx's
 * access log with what a fresh or a continued download should leave. The constructor starts nginx
 * on a folder under the fixture's root and builds the UpdateSite with nginx's address. The test
 * may plant half an archive before running the check. Where nginx cannot run, the theory is
 * skipped and both fields stay null.
 */
using Engine;

namespace Update.Tests;

/// <summary>The update against the publisher's folder served by nginx, set up as the README says, as a deployment would serve it.</summary>
public sealed class NginxTests : UpdateFixture
{
    private readonly Nginx? mNginx;
    private readonly UpdateSite? mSite;

    public NginxTests()
    {
        if (Nginx.Problem is not null)
        {
            return;
        }

        // nginx has to start first, because its address holds a port known only once it is up.
        mNginx = Nginx.Start(Path.Combine(Root, "server"), Path.Combine(Root, "nginx"));
        mSite = new UpdateSite(Root, Streaming, Key, mNginx.BaseUrl);
    }

    public override void Dispose()
    {
        mNginx?.Dispose();
        mSite?.Dispose();
        base.Dispose();
    }

    /// <param name="keptHalf">A killed launch left the first half of the first archive, with nginx's validator.</param>
    [NginxTheory]
    [InlineData(false, new[] { "200", "200" })]
    [InlineData(true, new[] { "206", "200" })]
    public void TheClientUpdatesFromNginxAndContinuesAKeptPart(bool keptHalf, string[] statuses)
    {
        var manager = Launch();
        var archive = mSite!.Patches[0];
        // Cutting the directory and one separator leaves a relative path that serves both as file
        // path and as URL tail.
        string servedPath = Directory.GetFiles(mSite.ServerDirectory, archive.FileName, SearchOption.AllDirectories).Single()[(mSite.ServerDirectory.Length + 1)..];
        byte[] served = File.ReadAllBytes(Path.Combine(mSite.ServerDirectory, servedPath));
        if (keptHalf)
        {
            string partial = manager.GetPartialPatchFilePath(archive.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
            File.WriteAllBytes(partial, served[..(served.Length / 2)]);
            using var client = new HttpClient();
            // HEAD fetches the tag without the body, and the GET filter below keeps this request
            // out of the counted ones.
            using var head = client.Send(new HttpRequestMessage(HttpMethod.Head, mNginx!.BaseUrl + servedPath));
            File.WriteAllText(partial + WebRequest.ValidatorSuffix, head.Headers.ETag!.Tag);
        }

        RunToEnd(UpdateCheck(manager));

        Assert.Empty(Prompts.Shown);
        Assert.Equal(UpdateSite.SecondPatch, CachedText("version.txt"));
        foreach (var (name, content) in UpdateSite.SecondPatchFiles)
        {
            Assert.Equal(SyntheticPackage.Content(content), File.ReadAllBytes(Path.Combine(Cache, name)));
        }

        // Every request went to nginx, none to the update server.
        Assert.Empty(mSite.Server.Requests);
        var archives = mNginx!.Requests.Where(r => r.StartsWith("GET ", StringComparison.Ordinal) && r.Contains(".zip ", StringComparison.Ordinal)).ToList();
        // False sorts before true, so the first archive's status leads whatever order the
        // downloads ran in. In a line such as "GET /a.zip 206 51", field 2 is the status and field
        // 3 the body size.
        Assert.Equal(statuses, archives.OrderBy(r => !r.Contains(archive.FileName, StringComparison.Ordinal)).Select(r => r.Split(' ')[2]));
        string first = archives.Single(r => r.Contains(archive.FileName, StringComparison.Ordinal));
        // Subtracting the rounded-down half keeps odd sizes right: of 101 bytes 50 were kept, so
        // 51 must be sent.
        Assert.Equal(keptHalf ? served.Length - served.Length / 2 : served.Length, long.Parse(first.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture));
    }
}
