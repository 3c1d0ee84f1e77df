/// <summary>Keeps the window tests' pictures in the test output folder ("screenshots") for a person to look at.</summary>
internal static class ReviewShots
{
    public static void Keep(params string[] shots)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        foreach (string shot in shots.Where(File.Exists))
        {
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
        }
    }
}
