/// <summary>A persistent data directory and a package folder of their own, removed afterwards.</summary>
internal sealed class TempInstall : IDisposable
{
    public TempInstall()
    {
        Root = Path.Combine(Path.GetTempPath(), "client-install-tests", Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        PackageDir = Path.Combine(Root, "package");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackageDir);
    }

    public string Root { get; }

    public string DataDir { get; }

    public string PackageDir { get; }

    /// <summary>Builds the sample game's package into <see cref="PackageDir"/>, as the run command does.</summary>
    public void BuildSamplePackage()
    {
        string sources = RepoPaths.GameAssets;
        new PackageBuilder.PackageBuild(sources, Path.Combine(sources, "package.json"), PackageDir, TextWriter.Null).Run();
    }

    public string[] Arguments(params string[] more) => ["--data-dir", DataDir, "--assets", PackageDir, .. more];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
