/*
 * Turns the numbered sprites of an atlas into a table that a shader can step through, so no
 * per-frame code runs here. OnCreate finds the image and RebuildSpriteList parses, sorts and lays
 * out the sprites in the arrays; OnEnable then passes these through SetDataToMat to a material and
 * puts it on the image, and OnDisable takes it off. OnEnable relies on the image found in
 * OnCreate. After a later change of atlas or prefix, call RebuildSpriteList and then SetDataToMat,
 * since rebuilding alone uploads nothing.
 */
using Engine;

/// <summary>
/// Plays a sprite sequence from the image's atlas in the shader: the sprites named
/// <see cref="prefix"/> + frame number (+ "+" + frames it lasts) become four float arrays of
/// frame ranges and texture offsets, uploaded once to a "UI/Default-Animation" material.
/// </summary>
public sealed class UIImageAnimationGpu : Component
{
    /// <summary>
    /// Length of each uploaded array; a sequence must have fewer sprites than this.
    /// </summary>
    public const int MaxFrames = 64;
    private const string AnimationShader = "UI/Default-Animation";

    private static readonly int sm_frameDataX = ShaderProperty.ToId("_FrameDataX");
    private static readonly int sm_frameDataY = ShaderProperty.ToId("_FrameDataY");
    private static readonly int sm_frameOffsetDataX = ShaderProperty.ToId("_FrameOffsetDataX");
    private static readonly int sm_frameOffsetDataY = ShaderProperty.ToId("_FrameOffsetDataY");
    private static readonly int sm_speed = ShaderProperty.ToId("_Speed");
    private static readonly int sm_animationLength = ShaderProperty.ToId("_AnimationLength");
    private static readonly int sm_frameLength = ShaderProperty.ToId("_FrameLength");

    public string prefix = "partnerIcon";

    /// <summary>
    /// Cleared by a rebuild that meets a "+" in a matching name, and not set again by later
    /// rebuilds.
    /// </summary>
    public bool useFps = true;

    public float fps = 30f;

    /// <summary>
    /// First and, in frameDataYArray, last tick of each sprite, both inclusive.
    /// </summary>
    public readonly float[] frameDataXArray = new float[MaxFrames];

    public readonly float[] frameDataYArray = new float[MaxFrames];

    public readonly float[] frameOffsetDataXArray = new float[MaxFrames];

    public readonly float[] frameOffsetDataYArray = new float[MaxFrames];

    public Material? animationMat;

    /// <summary>
    /// Number of sprites in the sequence, not a playing position.
    /// </summary>
    public int mFrameIdx;

    /// <summary>
    /// Sum of the sprites' lengths in ticks.
    /// </summary>
    public int mTotalFrame;

    public UIImage? mSprite;

    protected override void OnCreate()
    {
        mSprite = GetComponent<UIImage>();
        RebuildSpriteList();
    }

    protected override void OnEnable()
    {
        if (mSprite?.Atlas is null || Shader.Find(AnimationShader) is not { } shader)
        {
            return;
        }

        // The material is kept across disabling and replaced only when its shader is no longer the
        // animation shader.
        if (animationMat is null || animationMat.ShaderName != AnimationShader)
        {
            animationMat = new Material(shader);
        }

        SetDataToMat(animationMat);
        mSprite.Material = animationMat;
    }

    protected override void OnDisable()
    {
        if (mSprite is not null)
        {
            mSprite.Material = null;
        }
    }

    /// <summary>Reads the sequence from the atlas into the four arrays; they stay cleared without a sequence or with too many sprites.</summary>
    public void RebuildSpriteList()
    {
        // Clearing first keeps a shorter sequence from inheriting the tail of a longer one.
        Array.Clear(frameDataXArray);
        Array.Clear(frameDataYArray);
        Array.Clear(frameOffsetDataXArray);
        Array.Clear(frameOffsetDataYArray);
        mFrameIdx = 0;
        mTotalFrame = 0;
        if (string.IsNullOrEmpty(prefix) || mSprite?.Atlas is not { } atlas)
        {
            return;
        }

        var frames = new List<FrameInfo>();
        foreach (var sprite in atlas.GetSpriteIndices().Values)
        {
            if (Parse(sprite, out var frame, out bool lengthGiven))
            {
                frames.Add(frame);
                if (lengthGiven)
                {
                    useFps = false;
                }
            }
        }

        if (frames.Count == 0)
        {
            return;
        }

        if (frames.Count >= MaxFrames)
        {
            EngineLog.Error(string.Format("动画帧数超过允许值({0}/64)", frames.Count), SceneObject);
            return;
        }

        // Frame numbers only give the order, so gaps are harmless: 1, 5 and 9 play as three
        // neighbours.
        frames.Sort(static (a, b) => a.frameIdx.CompareTo(b.frameIdx));
        var reference = frames[0].sprite!.Rect;
        int total = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            var sprite = frames[i].sprite!;
            // Lengths 1, 3 and 2 give the ranges 0-0, 1-3 and 4-5, and a total of 6.
            frameDataXArray[i] = total;
            total += frames[i].length;
            frameDataYArray[i] = total - 1;
            // Offsets are fractions of the texture, relative to the first sprite: X 164 against
            // 100 in a texture 512 wide gives 0.125.
            frameOffsetDataXArray[i] = (sprite.Rect.X - reference.X) / sprite.Texture.Width;
            frameOffsetDataYArray[i] = (sprite.Rect.Y - reference.Y) / sprite.Texture.Height;
        }

        mFrameIdx = frames.Count;
        mTotalFrame = total;
    }

    /// <summary>Uploads the sequence and its speed to <paramref name="mat"/>.</summary>
    public void SetDataToMat(Material mat)
    {
        mat.SetFloatArray(sm_frameDataX, frameDataXArray);
        mat.SetFloatArray(sm_frameDataY, frameDataYArray);
        mat.SetFloatArray(sm_frameOffsetDataX, frameOffsetDataXArray);
        mat.SetFloatArray(sm_frameOffsetDataY, frameOffsetDataYArray);
        // With lengths given in names, one tick is one frame at the target rate, read at upload.
        mat.SetFloat(sm_speed, useFps ? fps : Application.TargetFrameRate);
        mat.SetFloat(sm_animationLength, mTotalFrame);
        mat.SetFloat(sm_frameLength, mFrameIdx);
    }

    /// <summary>A sprite of the sequence: the prefix, a frame number, and optionally "+" and a length of at least 1.</summary>
    private bool Parse(Sprite sprite, out FrameInfo frame, out bool lengthGiven)
    {
        frame = new FrameInfo { name = sprite.Name, sprite = sprite, length = 1 };
        lengthGiven = false;
        if (!sprite.Name.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = sprite.Name.AsSpan(prefix.Length);
        // With the prefix "partnerIcon", "partnerIcon12+3" gives frame 12 and length 3, while
        // "partnerIcon+3" has no number and is rejected.
        int plus = rest.IndexOf('+');
        if (!int.TryParse(plus < 0 ? rest : rest[..plus], out frame.frameIdx))
        {
            return false;
        }

        if (plus >= 0)
        {
            // Set even when the length turns out unreadable, so "partnerIcon12+x" lasts 1 tick but
            // still turns useFps off.
            lengthGiven = true;
            if (!int.TryParse(rest[(plus + 1)..], out frame.length) || frame.length < 1)
            {
                frame.length = 1;
            }
        }

        return true;
    }
}
