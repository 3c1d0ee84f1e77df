using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// One side of the match: its name, its life as a number and as a bar, and the damage that
/// rises over it when it is struck. The texts change when the life does, never per frame, and
/// each number's text is made once per opening of the window, so later turns make no strings.
/// </summary>
public sealed class MatchSide
{
    public const float BarWidth = 940f;

    private static readonly Color sm_damageColour = new(1f, 0.36f, 0.3f, 1f);

    private readonly Label mName;
    private readonly Label mLife;
    private readonly UIRect mBar;
    private readonly Label mDamage;
    private readonly Vector2 mDamageHome;
    private readonly Dictionary<int, string> mLifeTexts = new();
    private readonly Dictionary<int, string> mDamageTexts = new();
    private int mLifeFrom;
    private int mLifeTo;

    public MatchSide(UIRect panel, Color barColour)
    {
        Panel = panel;
        LobbyUI.PanelImage(panel, LobbyUI.Dim);
        mName = LobbyUI.Text(LobbyUI.Rect("Name", panel, 30f, 10f, 600f, 80f), string.Empty, 44f, TextAnchor.MiddleLeft, LobbyUI.Gold);
        mLife = LobbyUI.Text(LobbyUI.Rect("Life", panel, 630f, 10f, 340f, 80f), string.Empty, 44f, TextAnchor.MiddleRight, LobbyUI.Ink);
        var back = LobbyUI.Rect("LifeBack", panel, 30f, 110f, BarWidth, 50f);
        LobbyUI.Plain(back, new Color(0f, 0f, 0f, 0.6f));
        mBar = LobbyUI.Rect("LifeBar", back, 0f, 0f, BarWidth, 50f);
        LobbyUI.Plain(mBar, barColour);
        var damage = LobbyUI.Rect("Damage", panel, 300f, 20f, 400f, 140f);
        mDamage = LobbyUI.Text(damage, string.Empty, 96f, TextAnchor.MiddleCenter, sm_damageColour);
        mDamageHome = damage.AnchoredPosition;
        damage.SceneObject.SetActive(false);
    }

    public UIRect Panel { get; }

    /// <summary>The life shown now (the end of a running hit).</summary>
    public int Life { get; private set; }

    public int MaxLife { get; private set; } = 1;

    public void SetName(string name) => mName.Text = name;

    /// <summary>Drops the texts made so far (the window opens again, perhaps in another language).</summary>
    public void ForgetTexts()
    {
        mLifeTexts.Clear();
        mDamageTexts.Clear();
    }

    /// <summary>Shows <paramref name="life"/> of <paramref name="max"/> at once.</summary>
    public void SetLife(int life, int max)
    {
        if (Math.Max(1, max) != MaxLife)
        {
            MaxLife = Math.Max(1, max);
            mLifeTexts.Clear();
        }

        mLifeFrom = mLifeTo = life;
        ShowLife(life);
        SetBar(life);
        mDamage.SceneObject.SetActive(false);
    }

    /// <summary>Readies a hit of <paramref name="damage"/> that leaves <paramref name="lifeAfter"/>; nothing shows until <see cref="Strike"/>.</summary>
    public void BeginHit(int damage, int lifeAfter)
    {
        mLifeFrom = Life;
        mLifeTo = lifeAfter;
        if (!mDamageTexts.TryGetValue(damage, out string? text))
        {
            text = damage > 0 ? GameText.Get("MatchDamage", damage) : string.Empty;
            mDamageTexts[damage] = text;
        }

        mDamage.Text = text;
        mDamage.SceneObject.SetActive(false);
    }

    /// <summary>The blow lands: the hit effect and sound over the panel, the damage shown.</summary>
    public void Strike()
    {
        if (CardHitEffect.Play(Panel) is { } effect)
        {
            // Over the middle of the panel, whose pivot is its top left corner.
            var centre = Panel.Rect.Center;
            effect.LocalPosition = new Vector3(centre.X, centre.Y, 0f);
        }
        ((UIRect)mDamage.Transform).AnchoredPosition = mDamageHome;
        mDamage.SceneObject.SetActive(true);
    }

    /// <summary>Progress <paramref name="t"/> (0 to 1) of the bar running down and the damage rising and fading.</summary>
    public void StepHit(float t, float rise)
    {
        t = Math.Clamp(t, 0f, 1f);
        SetBar(mLifeFrom + (mLifeTo - mLifeFrom) * t);
        ((UIRect)mDamage.Transform).AnchoredPosition = mDamageHome + new Vector2(0f, rise * t);
        var colour = sm_damageColour;
        mDamage.Color = new Color(colour.R, colour.G, colour.B, 1f - t * t);
        if (t >= 1f && Life != mLifeTo)
        {
            ShowLife(mLifeTo);
        }
    }

    public void EndHit()
    {
        if (Life != mLifeTo)
        {
            ShowLife(mLifeTo);
        }

        SetBar(mLifeTo);
        mDamage.SceneObject.SetActive(false);
    }

    private void ShowLife(int life)
    {
        Life = life;
        if (!mLifeTexts.TryGetValue(life, out string? text))
        {
            text = GameText.Get("MatchLife", life, MaxLife);
            mLifeTexts[life] = text;
        }

        mLife.Text = text;
    }

    private void SetBar(float life) =>
        mBar.SizeDelta = new Vector2(BarWidth * Math.Clamp(life / MaxLife, 0f, 1f), mBar.SizeDelta.Y);
}
