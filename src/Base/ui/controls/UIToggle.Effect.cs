using System.Numerics;
using Engine.UI;
using Engine;
using Tweening;

/// <summary>How the toggle shows its value: graphics faded in or out, objects switched, the pop and the state tint.</summary>
public sealed partial class UIToggle
{
    private const float FadeTime = 0.1f;
    private const float PopTime = 0.4f;
    private const float PopFrom = 0.8f;

    private FloatTween?[] mPops = Array.Empty<FloatTween?>();

    /// <summary>Shows the value: "on" graphics and objects when on, "off" ones when off; over the transition's time unless instant.</summary>
    public void PlayEffect(bool instant)
    {
        float on = m_IsOn ? 1f : 0f;
        for (int i = 0; i < graphics.Length; i++)
        {
            SetGraphicFadeAlpha(graphics[i], on);
        }

        for (int i = 0; i < m_TargetGraphics.Length; i++)
        {
            SetGraphicFadeAlpha(m_TargetGraphics[i], 1f - on);
        }

        if (!IgnoreTargetGraphic && EngineObject.Alive(TargetGraphic))
        {
            TargetGraphic.CrossFadeAlpha(1f - on, instant ? 0f : FadeTime, ignoreTimeScale: true);
        }

        if (toggleTransition == ToggleTransition.ScaleY && m_IsOn)
        {
            Pop();
        }

        DoStateTransition(CurrentState, true);
        DoSwitchGOs();
    }

    /// <summary>"On" objects active when on and "off" objects when off; only those whose own flag differs are changed.</summary>
    public void DoSwitchGOs()
    {
        for (int i = 0; i < SwitchObjects.Length; i++)
        {
            if (EngineObject.Alive(SwitchObjects[i]))
            {
                Util.SetActive(SwitchObjects[i]!, m_IsOn);
            }
        }

        for (int i = 0; i < TargetSwitchObjects.Length; i++)
        {
            if (EngineObject.Alive(TargetSwitchObjects[i]))
            {
                Util.SetActive(TargetSwitchObjects[i]!, !m_IsOn);
            }
        }
    }

    /// <summary>Writes the alpha the graphic is drawn with at once; nothing for a missing graphic or one already at it.</summary>
    public void SetGraphicFadeAlpha(Graphic? graphic, float alpha)
    {
        if (!EngineObject.Alive(graphic) || graphic.TintColor.A == alpha)
        {
            return;
        }

        graphic.CrossFadeAlpha(alpha, 0f, ignoreTimeScale: true);
    }

    /// <summary>Cross-fades the shown graphics (the "on" ones when on, the "off" ones when off) to the colour, keeping their alpha.</summary>
    public void StartColorTween(Color targetColor, bool instant)
    {
        var shown = m_IsOn ? graphics : m_TargetGraphics;
        float duration = instant ? 0f : Colors.FadeDuration;
        for (int i = 0; i < shown.Length; i++)
        {
            if (EngineObject.Alive(shown[i]))
            {
                shown[i]!.CrossFadeColor(targetColor, duration, ignoreTimeScale: true, useAlpha: false);
            }
        }
    }

    /// <summary>
    /// Tints the target graphic and the shown graphics for the state. The target graphic keeps
    /// the alpha the value gave it (unless the toggle leaves it alone), so that its fade is not
    /// undone by the tint that follows it.
    /// </summary>
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != SelectableTransition.ColorTint)
        {
            return;
        }

        var c = Colors.For(state);
        float m = Colors.ColorMultiplier;
        var tint = new Color(c.R * m, c.G * m, c.B * m, c.A * m);
        if (IgnoreTargetGraphic)
        {
            base.DoStateTransition(state, instant);
        }
        else if (EngineObject.Alive(TargetGraphic) && !SameColour(TargetGraphic.TintColor, tint))
        {
            // A graphic runs one fade at a time: re-tinting it to the colour it has would stop its alpha fade.
            TargetGraphic.CrossFadeColor(tint, instant ? 0f : Colors.FadeDuration, ignoreTimeScale: true, useAlpha: false);
        }

        if (SceneObject.ActiveInHierarchy)
        {
            StartColorTween(tint, instant);
        }
    }

    private static bool SameColour(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;

    /// <summary>Every "on" graphic starts at 0.8 of its height and springs back to full height.</summary>
    private void Pop()
    {
        if (mPops.Length != graphics.Length)
        {
            KillPops();
            mPops = new FloatTween?[graphics.Length];
        }

        for (int i = 0; i < graphics.Length; i++)
        {
            if (!EngineObject.Alive(graphics[i]))
            {
                continue;
            }

            var target = graphics[i]!.Transform;
            target.LocalScale = new Vector3(1f, PopFrom, 1f);
            var pop = mPops[i] ??= new FloatTween
            {
                Getter = () => target.LocalScale.Y,
                Setter = y => target.LocalScale = target.LocalScale with { Y = y },
                EndValue = 1f,
                Duration = PopTime,
                Ease = Ease.OutBack,
                AutoKill = false,
                Owner = this,
            };
            pop.Kill();
            pop.Play();
        }
    }

    private void KillPops()
    {
        for (int i = 0; i < mPops.Length; i++)
        {
            mPops[i]?.Kill();
        }
    }
}
