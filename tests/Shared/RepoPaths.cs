/// <summary>Folders of the repository that tests read: the sample game's asset sources and the client's built-in resources.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string GameAssets => Path.Combine(Root, "game", "Assets");

    public static string ClientBuiltins => Path.Combine(Root, "src", "Client", "BuiltinResources");

    public static string LaunchFont => Path.Combine(GameAssets, "Fonts", "LaunchFont.ttf");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ResidentClient.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root (ResidentClient.slnx)");
    }
}
