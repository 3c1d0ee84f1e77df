/*
 * Checks that process-wide state can be put back to its start. SingletonRegistry notes each
 * singleton when it is made, with the action that forgets it; ProcessState.Reset forgets
 * singletons and restores static settings, and SettingStartValues.Fields tells which fields are
 * covered. Private probe singletons make the cases independent of the real ones. As other
 * singletons may be registered earlier, cases that do not empty the registry first compare only
 * its last two entries.
 */
using Engine;

public sealed class ProcessResetTests : FrameworkFixture
{
    [Fact]
    public void TheRegistryForgetsTheSingletonsNewestFirst()
    {
        // Empties the registry first, so that the list below holds just the three actions added
        // here. The types serve only as keys.
        SingletonRegistry.ResetForTests();
        var forgotten = new List<string>();
        SingletonRegistry.Made(typeof(string), () => forgotten.Add("first"));
        SingletonRegistry.Made(typeof(int), () => forgotten.Add("second"));
        SingletonRegistry.Made(typeof(long), () => forgotten.Add("third"));

        SingletonRegistry.ResetForTests();

        Assert.Equal(["third", "second", "first"], forgotten);
        Assert.Empty(SingletonRegistry.MadeTypes());
    }

    [Fact]
    public void EverySingletonMadeIsForgottenWithoutBeingListed()
    {
        var plain = Probe.Instance;
        // A "Globals" scene object is made before each first request for ComponentProbe in this
        // class, and again after a reset; keep that order.
        _ = new SceneObject("Globals");
        var component = ComponentProbe.Instance;
        Assert.NotNull(component);
        Assert.Equal([typeof(Probe), typeof(ComponentProbe)], SingletonRegistry.MadeTypes()[^2..]);

        ProcessState.Reset();

        Assert.False(Probe.HasInstance());
        Assert.False(ComponentProbe.HasInstance());
        // The old object is still held by a variable, so the comparison proves that a new one was
        // made.
        Assert.NotSame(plain, Probe.Instance);
    }

    [Fact]
    public void ASingletonMadeAgainMovesBehindTheOthers()
    {
        _ = Probe.Instance;
        _ = OtherProbe.Instance;
        // Forgetting takes the entry out and the next use adds it at the end: Probe, OtherProbe
        // becomes OtherProbe, Probe. This matters because the registry is undone from its end.
        Probe.Forget();
        _ = Probe.Instance;

        Assert.Equal([typeof(OtherProbe), typeof(Probe)], SingletonRegistry.MadeTypes()[^2..]);
    }

    [Fact]
    public void ADestroyedComponentSingletonCanBeMadeAgainAfterTheReset()
    {
        _ = new SceneObject("Globals");
        var first = ComponentProbe.Instance;
        Assert.NotNull(first);
        // Destroying the component already makes HasInstance false, before any reset. The reset
        // that follows must cope with an entry whose object is gone.
        EngineObject.DestroyImmediate(first);
        Assert.False(ComponentProbe.HasInstance());

        ProcessState.Reset();
        _ = new SceneObject("Globals");

        var second = ComponentProbe.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void StaticSettingsGetTheirStartValuesBack()
    {
        // The start values are read, not written out as literals, so changing a default does not
        // break this case. For the list only its count is kept, because the list itself is altered
        // below.
        string language = BaseSetting.Language;
        float designWidth = BaseSetting.UI_DESIGN_WIDTH;
        int modules = BaseSetting.AotMetaAssemblyFiles.Count;
        BaseSetting.Language = "enUS";
        BaseSetting.UI_DESIGN_WIDTH = 1f;
        // Changes the list in place. Putting back only the reference would leave "Extra" inside,
        // so the reset has to restore the contents.
        BaseSetting.AotMetaAssemblyFiles.Add("Extra");
        FuncDefine.IsLoadingFinished = static () => true;
        Yielders.Enabled = false;

        ProcessState.Reset();

        Assert.Equal(language, BaseSetting.Language);
        Assert.Equal(designWidth, BaseSetting.UI_DESIGN_WIDTH);
        Assert.Equal(modules, BaseSetting.AotMetaAssemblyFiles.Count);
        Assert.DoesNotContain("Extra", BaseSetting.AotMetaAssemblyFiles);
        Assert.Null(FuncDefine.IsLoadingFinished);
        Assert.True(Yielders.Enabled);
    }

    [Theory]
    [InlineData(typeof(BaseSetting), nameof(BaseSetting.gameVersion))]
    [InlineData(typeof(BaseSetting), nameof(BaseSetting.AotMetaAssemblyFiles))]
    [InlineData(typeof(GraphicsSetting), nameof(GraphicsSetting.ScreenScale))]
    [InlineData(typeof(UpdateTrust), nameof(UpdateTrust.ListPublicKey))]
    public void TheStartValuesCoverEveryPublicStaticSetting(Type type, string field)
    {
        // Fields are matched by declaring type and name, so a field of the same name in another
        // class does not count.
        Assert.Contains(SettingStartValues.Fields, f => f.DeclaringType == type && f.Name == field);
    }

    [Fact]
    public void OpenConnectionsAndReadOnlyTablesAreLeftToTheirOwners()
    {
        Assert.DoesNotContain(SettingStartValues.Fields, f => f.Name == nameof(SQLDataManager.mConnection));
        // Readonly fields (IsInitOnly) and constants (IsLiteral) have to stay out of the list.
        Assert.DoesNotContain(SettingStartValues.Fields, f => f.IsInitOnly || f.IsLiteral);
    }

    private sealed class Probe : Singleton<Probe>
    {
        /// <summary>
        /// Lets a test drop the instance by itself, without resetting the whole process.
        /// </summary>
        public static void Forget() => ReleaseInstance();
    }

    private sealed class OtherProbe : Singleton<OtherProbe>
    {
    }

    private sealed class ComponentProbe : MonoSingleton<ComponentProbe>
    {
    }
}
