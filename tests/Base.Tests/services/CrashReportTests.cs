/*
 * Checks that an exception thrown in a component's update yields one crash file however often it
 * repeats, and that the number of files is capped.
 */
using Engine;

public sealed class CrashReportTests : FrameworkFixture
{
    [Fact]
    public void ExceptionsCaughtByTheEngineAreReportedOnceEachAndCapped()
    {
        CrashReportInit.Init();
        CrashReport.MaxReports = 3;
        try
        {
            var owner = new SceneObject("Thrower");
            var thrower = owner.AddComponent<ThrowingComponent>();
            // The component throws on each of the three frames, but the identical failure must
            // leave a single file.
            Host.StepFrames(3);
            var reports = Directory.GetFiles(CrashReport.ReportDirectory, "crash-*.txt");
            Assert.Single(reports);
            string text = File.ReadAllText(reports[0]);
            Assert.Contains("update failed on purpose", text);
            Assert.Contains("Version: " + BaseSetting.gameVersion, text);

            for (int i = 0; i < 6; i++)
            {
                CrashReport.Report("test", "distinct " + i, "at nowhere");
            }

            // The first crash counts towards the cap of 3, so only two of the six distinct reports
            // are written.
            Assert.Equal(3, Directory.GetFiles(CrashReport.ReportDirectory, "crash-*.txt").Length);
            Assert.Empty(Directory.GetFiles(CrashReport.ReportDirectory, "*.tmp"));
        }
        finally
        {
            // The cap is static, so it is put back for later tests.
            CrashReport.MaxReports = 20;
        }
    }

    private sealed class ThrowingComponent : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update failed on purpose");
    }
}
