/*
 * Builds the real game assets into a temporary package and checks that the launch screen's
 * templates load, instantiate and carry the parts that code looks up by path. The constructor runs
 * the build, initialises the bundle manager and points the built-in resources at the client's
 * folder; Dispose undoes the static state. Tests then inspect instantiated objects for components,
 * art, sorting order, screen bounds and localised text.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using PackageBuilder;

namespace Assets.Tests;

/// <summary>
/// The launch screen's templates as the client gets them: the layer and the message box from
/// the bundles the package build makes of game/Assets, the session from the built-in resources.
/// </summary>
public sealed class LaunchTemplateTests : IDisposable
{
    private readonly TempPackage mPackage = new();

    public LaunchTemplateTests()
    {
        // The build fills the streaming folder that the bundle manager works from, so it has to
        // finish before Init.
        new PackageBuild(RepoPaths.GameAssets, Path.Combine(RepoPaths.GameAssets, "package.json"), mPackage.Streaming, TextWriter.Null).Run();
        AssetBundleManager.Instance.Init();
        BuiltinResources.Root = RepoPaths.ClientBuiltins;
    }

    public void Dispose()
    {
        // The string dictionary and the resource root are process-wide, so they are put back for
        // the tests that follow.
        StringManager.Instance.mStringDict.mStringDict = null;
        BuiltinResources.Root = Path.Combine(EnginePaths.DataPath, "BuiltinResources");
        mPackage.Dispose();
    }

    /// <summary>
    /// Each part reads as child path, colon, component type name; an empty path means the root
    /// object. The flag chooses the built-in resources over the bundles.
    /// </summary>
    public static TheoryData<string, bool, string[]> Parts => new()
    {
        {
            "UIPrefab/UILaunchingLayer", false,
            [
                "Logo:Image", "SliderBg:Image", "SliderBg/Slider:Slider", "SliderBg/Slider/FillArea/Fill:Image",
                "SliderBg/Num:Label", "SliderBg/Tips:Label", "Version:Label", "FixApp:Button", "FixApp/Icon:Image", "FixApp/Label:Label",
            ]
        },
        {
            "UIPrefab/UILaunchingMessageBox", false,
            [
                ":Canvas", ":UIGraphicRaycaster", "UIMask/Mask:Image", "Bg:Image", "TitleBg:Image", "TitleBg/Title:Label", "Content:Label",
                "OKBtn:Button", "OKBtn/Icon/UIText:Label", "CancelBtn:Button", "CancelBtn/Icon/UIText:Label",
            ]
        },
        { "UISession/UILaunching", true, [":Canvas", ":CanvasGroup", ":UIGraphicRaycaster", "bg:Canvas", "bg/Image:RawImage"] },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void EveryNamedPartIsThereWithItsComponentAndArt(string path, bool builtin, string[] parts)
    {
        var template = builtin ? BuiltinResources.Load<ObjectTemplate>(path) : Res.Load<ObjectTemplate>(path);
        Assert.NotNull(template);
        var root = Res.Instantiate(template!)!;
        Assert.NotNull(root);

        foreach (var part in parts)
        {
            // Splits at the first colon: SliderBg/Num:Label gives the child SliderBg/Num and the
            // type Label, while :Canvas gives an empty child and the type Canvas.
            var (child, typeName) = (part[..part.IndexOf(':')], part[(part.IndexOf(':') + 1)..]);
            var obj = child.Length == 0 ? root : root.Transform.Find(child)?.SceneObject;
            Assert.True(obj is not null, $"{path}: no '{child}'");
            var components = new List<Component>();
            obj!.GetComponents(components);
            // Compares the exact simple type name, so a component of a derived class does not
            // count.
            Assert.True(components.Exists(c => c.GetType().Name == typeName), $"{path}: '{child}' has no {typeName}");
        }

        // Art and fonts that did not resolve, or a sliced image over a sprite without a border,
        // would draw nothing or draw stretched.
        foreach (var image in All<Image>(root))
        {
            Assert.True(image.Sprite is not null, $"{path}: '{image.SceneObject.Name}' has no sprite");
            Assert.True(image.Type != ImageType.Sliced || image.Sprite!.Border != Vector4.Zero, $"{path}: '{image.SceneObject.Name}' is sliced over an unsliced sprite");
        }

        foreach (var label in All<Label>(root))
        {
            Assert.True(label.Font is not null, $"{path}: '{label.SceneObject.Name}' has no font");
        }

        // Catches problems that were logged while loading or instantiating yet left every listed
        // part in place.
        Assert.Empty(mPackage.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void TheMessageBoxDrawsAboveTheLaunchScreenAndOnlyTheMaskAroundThePanelCancels()
    {
        var box = Res.Instantiate(Res.Load<ObjectTemplate>("UIPrefab/UILaunchingMessageBox")!)!;
        var session = Res.Instantiate(BuiltinResources.Load<ObjectTemplate>("UISession/UILaunching")!)!;

        // The loading phase raises the launch screen's canvases by 10000; a prompt must still be on top.
        Assert.True(box.GetComponent<Canvas>()!.SortingOrder > session.GetComponent<Canvas>()!.SortingOrder + 10000);
        // Both must take raycasts: the mask to receive taps around the panel, and the panel
        // background to keep taps on it from falling through to the mask.
        Assert.True(box.Transform.Find("UIMask/Mask")!.SceneObject.GetComponent<Image>()!.RaycastTarget);
        Assert.True(box.Transform.Find("Bg")!.SceneObject.GetComponent<Image>()!.RaycastTarget);
    }

    /// <summary>
    /// The sizes cover aspect ratios of 9:16, 3:4 and 9:20, so both a wide tablet shape and a tall
    /// phone shape are tried.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1440, 1920)]
    [InlineData(1080, 2400)]
    public void TheLayerStaysOnScreenAtEveryAspect(int width, int height)
    {
        // A parentless rect stands in for the screen, and the layer is laid out against its size.
        var screen = SceneObject.Create<UIRect>("Screen");
        var screenRect = (UIRect)screen.Transform;
        screenRect.SizeDelta = new Vector2(width, height);
        var layer = Res.Instantiate(Res.Load<ObjectTemplate>("UIPrefab/UILaunchingLayer")!, screen.Transform)!;

        // The screen is centred on the origin: 1080 by 1920 spans x from -540 to 540 and y from
        // -960 to 960.
        var bounds = new Rect(-width / 2f, -height / 2f, width, height);
        // One buffer serves every graphic, since GetWorldCorners overwrites all four entries;
        // allocating inside the loop would grow the stack with each pass.
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var graphic in All<Graphic>(layer))
        {
            if (graphic.SceneObject.Name is "Glow" or "Fill")
            {
                continue; // they ride on the bar's value
            }

            graphic.Rect.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                // Edges are inclusive, so a graphic that fills the screen exactly passes.
                bool inside = corner.X >= bounds.XMin && corner.X <= bounds.XMax && corner.Y >= bounds.YMin && corner.Y <= bounds.YMax;
                Assert.True(inside, $"{graphic.SceneObject.Name} reaches {corner} outside {width}x{height}");
            }
        }
    }

    [Theory]
    [InlineData("zhCN", "版本号：", "修复")]
    [InlineData("enUS", "Version: ", "Repair")]
    public void TheLaunchScreenFindsItsLayerInTheSessionTemplate(string language, string versionPrefix, string repairLabel)
    {
        _ = new SceneObject("Globals");
        string savedLanguage = BaseSetting.Language;
        // The language matters only while the table loads. It is restored even if loading fails,
        // and the loaded strings remain for the component below.
        BaseSetting.Language = language;
        try
        {
            Assert.True(StringManager.Instance.LoadStringTable("StringTable0", true));
        }
        finally
        {
            BaseSetting.Language = savedLanguage;
        }

        var session = Res.Instantiate(BuiltinResources.Load<ObjectTemplate>("UISession/UILaunching")!)!;
        // No frame is run afterwards, so the component must have found its parts and set its texts
        // by the time AddComponent returns. The strings therefore have to be loaded first.
        var launching = session.AddComponent<UILaunching>();

        Assert.NotNull(launching.mCanvasGroup);
        Assert.NotNull(launching.mBGCanvas);
        Assert.NotNull(launching.mBarTrans);
        Assert.NotNull(launching.mSliderNum);
        Assert.NotNull(launching.mSliderTips);
        // Only the prefix is compared because the version itself follows it.
        Assert.StartsWith(versionPrefix, launching.mVersionNum!.Text);
        Assert.Equal(repairLabel, launching.mFixBtn!.Transform.Find("Label")!.SceneObject.GetComponent<Label>()!.Text);
        // At the start the bar's background is visible while the slider inside it is still hidden.
        Assert.True(launching.mSliderBg!.ActiveSelf);
        Assert.False(launching.mSlider!.ActiveSelf);
        var background = session.Transform.Find("bg/Image")!.SceneObject.GetComponent<RawImage>()!.Texture!;
        Assert.Equal((1080, 1920), (background.Width, background.Height));
        Assert.Empty(mPackage.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// Inactive children are included so that parts hidden at the start are checked too.
    /// </summary>
    private static List<T> All<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }
}
