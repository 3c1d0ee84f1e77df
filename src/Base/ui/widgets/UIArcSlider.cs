using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A slider moved along an arc: the handle follows the pointer around the centre while pressed,
/// the value is the angle's share of the arc, and the base circle fills radially to match.
/// Angles are in degrees, measured from the left of the centre, counter-clockwise.
/// </summary>
public sealed class UIArcSlider : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float PressedScale = 1.2f;

    public Image? handleButton;

    public Image? baseCircle;

    public float circleRadius;

    public float startAngle;

    public float totalAngle;

    public float fillAmount;

    public float oldAmount;

    public bool isPointerDown;

    public BetterEvent<float> onValueChanged = new();

    /// <summary>The value for an angle: its share of the arc from the start, clamped to 0 to 1; 0 for an empty arc.</summary>
    public float AngleToAmount(float angle)
    {
        if (totalAngle == 0f)
        {
            return 0f;
        }

        float start = startAngle > 180f ? startAngle - 360f : startAngle;
        return Math.Clamp((angle - start) / totalAngle, 0f, 1f);
    }

    public float AmountToAngle(float amount)
    {
        float angle = startAngle + totalAngle * amount;
        return angle > 360f ? angle - 360f : angle;
    }

    /// <summary>Puts the handle on the circle at <paramref name="angle"/>.</summary>
    public void SetHandleAngle(float angle)
    {
        if (handleButton is null)
        {
            return;
        }

        if (angle < 0f)
        {
            angle += 360f;
        }

        float radians = angle * MathF.PI / 180f;
        handleButton.Transform.LocalPosition = new Vector3(-circleRadius * MathF.Cos(radians), circleRadius * MathF.Sin(radians), 0f);
    }

    /// <summary>The value a pointer at <paramref name="local"/> (in the slider's space) asks for.</summary>
    public float AmountAt(Vector2 local) => AngleToAmount(MathF.Atan2(local.Y, -local.X) * 180f / MathF.PI);

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointerDown = true;
        if (handleButton is not null)
        {
            handleButton.Transform.LocalScale = new Vector3(PressedScale, PressedScale, 1f);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        if (handleButton is not null)
        {
            handleButton.Transform.LocalScale = Vector3.One;
        }
    }

    protected override void OnUpdate()
    {
        if (isPointerDown && SceneObject.GetComponentInParent<GraphicRaycaster>() is not null && EventSystem.Current is not null &&
            Transform is UIRect rect && rect.TryScreenToLocal(Input.PointerPosition, out var local))
        {
            fillAmount = AmountAt(local);
        }

        if (fillAmount == oldAmount)
        {
            return;
        }

        oldAmount = fillAmount;
        onValueChanged.Invoke(fillAmount);
        SetHandleAngle(AmountToAngle(fillAmount));
        if (baseCircle is not null)
        {
            baseCircle.FillAmount = totalAngle * fillAmount / 360f;
        }
    }
}
