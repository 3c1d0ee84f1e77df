using Engine;
using Engine.UI;

/// <summary>
/// The per-frame usage marks. A cell is taken over only by a glyph that finds it unmarked, so
/// every enabled text marks its glyphs after each texture's marks are reset and before any
/// text converts a new glyph: the pass runs late in the frame, ahead of the drawing. A text
/// finding a glyph gone (its cell given to another, the texture remade or resized) or its
/// scale changed is rebuilt before it is drawn.
/// </summary>
public partial class UIDistanceFieldText
{
    private const int SharedSize = 1024;
    private const int SharedCell = 56;
    private const int SharedPadding = 6;

    private static readonly List<UIDistanceFieldText> sm_shown = new();
    private static readonly List<DynamicFontTexture> sm_textures = new();
    private static readonly Dictionary<FontFace, uint> sm_faceNumbers = new();
    private static DynamicFontTexture? sm_shared;
    private int mShownIndex = -1;

    static UIDistanceFieldText() => EngineLoop.BeforeEndOfFrame += MarkShownGlyphs;

    /// <summary>
    /// The texture texts use unless given their own: 1024 pixels a side, cells of 56 with 6 of
    /// padding (225 glyphs at once). A game with more distinct characters on screen sets a larger one.
    /// </summary>
    public static DynamicFontTexture SharedFontTexture
    {
        get => sm_shared ??= new DynamicFontTexture(SharedSize, SharedCell, SharedPadding, 1f);
        set => sm_shared = value;
    }

    /// <summary>
    /// Resets every texture texts have drawn from (a texture whose texts are all hidden frees
    /// its cells too), then marks the glyphs of the enabled texts; the frame runs it before drawing.
    /// </summary>
    public static void MarkShownGlyphs()
    {
        for (int i = 0; i < sm_textures.Count; i++)
        {
            sm_textures[i].ResetUsage();
        }

        for (int i = 0; i < sm_shown.Count; i++)
        {
            sm_shown[i].MarkGlyphs();
        }
    }

    /// <summary>Forgets the shared texture (the engine's reset has already dropped its render texture) and the font numbers; tests call it between cases.</summary>
    public static void ResetForTests()
    {
        sm_shared = null;
        sm_shown.Clear();
        sm_textures.Clear();
        sm_faceNumbers.Clear();
    }

    private static uint FaceNumber(FontFace face)
    {
        if (!sm_faceNumbers.TryGetValue(face, out uint number))
        {
            number = (uint)sm_faceNumbers.Count + 1;
            sm_faceNumbers[face] = number;
        }

        return number;
    }

    private static void DrawsFrom(DynamicFontTexture texture)
    {
        if (!sm_textures.Contains(texture))
        {
            sm_textures.Add(texture);
        }
    }

    private void MarkGlyphs()
    {
        var texture = mBuiltWith;
        if (texture is null)
        {
            return;
        }

        // Characters left out for want of a cell are tried again each frame until cells free up.
        bool stale = mLeftOut > 0 || !ReferenceEquals(texture, FontTexture) || !ReferenceEquals(mBuiltOn, texture.FontRt);
        for (int i = 0; i < mKeys.Count; i++)
        {
            // Every glyph is marked, even after one is found gone: the rebuild then converts only what is missing.
            stale |= !texture.ReuseCharInfo(mKeys[i]);
        }

        float scale = WorldScale();
        if (stale || MathF.Abs(scale - mBuiltScale) > mBuiltScale * 0.01f)
        {
            SetVerticesDirty();
        }
    }

    private void AddToShown()
    {
        if (mShownIndex < 0)
        {
            mShownIndex = sm_shown.Count;
            sm_shown.Add(this);
        }
    }

    private void RemoveFromShown()
    {
        if (mShownIndex < 0)
        {
            return;
        }

        // Swap with the last so removal costs nothing and the list never shifts.
        if (mShownIndex < sm_shown.Count && ReferenceEquals(sm_shown[mShownIndex], this))
        {
            var last = sm_shown[^1];
            sm_shown[mShownIndex] = last;
            last.mShownIndex = mShownIndex;
            sm_shown.RemoveAt(sm_shown.Count - 1);
        }

        mShownIndex = -1;
    }
}
