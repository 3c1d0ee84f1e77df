/*
 * Checks that the allocator settings count as the client's to choose until GLIBC_TUNABLES names a
 * glibc.malloc entry, even beside unrelated ones.
 */
using Engine.Desktop;

public sealed class NativeHeapSettingsTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("glibc.pthread.rseq=0", true)]
    [InlineData("glibc.malloc.arena_max=8", false)]
    [InlineData("glibc.pthread.rseq=0:glibc.malloc.trim_threshold=0", false)]
    public void Allocator_settings_given_in_the_environment_stand(string? tunables, bool ours)
    {
        Assert.Equal(ours, NativeHeapSettings.LeftToUs(tunables));
    }

    [Fact]
    public void The_C_library_takes_the_settings_where_they_are_left_to_the_client()
    {
        // Computed from the machine's own system and environment, so off Linux the test expects
        // Apply to return false.
        bool expected = OperatingSystem.IsLinux() && NativeHeapSettings.LeftToUs(Environment.GetEnvironmentVariable("GLIBC_TUNABLES"));
        Assert.Equal(expected, NativeHeapSettings.Apply());
    }
}
