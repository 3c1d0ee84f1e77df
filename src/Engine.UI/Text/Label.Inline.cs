using System.Numerics;

namespace Engine.UI;

/// <summary>Links a player can click and inline sprites drawn from the label's sprite atlas.</summary>
public partial class Label
{
    private SpriteAtlas? mSprites;
    private TextSpriteMesh? mSubMesh;

    /// <summary>
    /// Where <c>&lt;sprite=NAME&gt;</c> tags find their pictures. They are drawn above the text by a
    /// child "SubMesh" that the label makes when it is given an atlas; a tag whose name the atlas
    /// lacks stays in the text as written.
    /// </summary>
    public SpriteAtlas? Sprites
    {
        get => mSprites;
        set
        {
            if (ReferenceEquals(mSprites, value))
            {
                return;
            }

            mSprites = value;
            if (value is not null && mSubMesh is null)
            {
                mSubMesh = CreateSubMesh();
            }

            Invalidate();
        }
    }

    /// <summary>The child that draws the inline sprites; none until the label is given an atlas.</summary>
    public TextSpriteMesh? SubMesh => mSubMesh;

    /// <summary>Whether the label's glyphs and sprites are drawn; a text that hides without being disabled says no.</summary>
    protected internal virtual bool ShowsMesh => true;

    /// <summary>Redraws the glyphs and the sprites, after <see cref="ShowsMesh"/> changed.</summary>
    protected void RefreshShown()
    {
        SetVerticesDirty();
        mSubMesh?.SetVerticesDirty();
    }

    /// <summary>The link under a point in the rectangle's local space: its index in the layout's links, or −1.</summary>
    public int FindLink(Vector2 localPoint) => ShowsMesh ? Layout.FindLink(localPoint) : -1;

    /// <summary>The id a link's tag gives.</summary>
    public string GetLinkId(int link)
    {
        ref readonly var run = ref Layout.Links[link];
        return mText.Substring(run.IdStart, run.IdLength);
    }

    /// <summary>The characters a link shows, without markup.</summary>
    public string GetLinkText(int link) => Layout.GetLinkText(link);

    /// <summary>The screen point over the middle of laid-out character <paramref name="index"/>, where a tap on it lands.</summary>
    public Vector2 GetCharScreenPoint(int index)
    {
        var layout = Layout;
        ref readonly var c = ref layout.Chars[index];
        ref readonly var line = ref layout.Lines[c.Line];
        var local = new Vector3(c.X + c.Advance * 0.5f, line.Baseline + line.Ascent * 0.4f, 0f);
        return UISpace.WorldToScreen(Vector3.Transform(local, Rect.LocalToWorld));
    }

    private TextSpriteMesh CreateSubMesh()
    {
        var child = SceneObject.Create<UIRect>("SubMesh");
        child.Layer = SceneObject.Layer;
        var rect = (UIRect)child.Transform;
        rect.SetParent(Transform);
        rect.StretchToParent();
        var mesh = child.AddComponent<TextSpriteMesh>();
        mesh.Owner = this;
        mesh.RaycastTarget = false;
        return mesh;
    }
}
