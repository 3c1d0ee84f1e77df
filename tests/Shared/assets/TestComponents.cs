using System.Numerics;
using Engine;

namespace Assets.Tests;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>Records the values it sees when its life points run.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Events = new();

    public int Speed;
    public string Label = string.Empty;
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public int[] Steps = [];
    public List<string> Tags = new();
    public Probe? Partner;
    public Transform? Target;
    public SceneObject? Other;
    public Texture2D? Icon;
    public Probe[] Team = [];
    public Spring Spring;

    [Serialized]
    private float mHidden = -1f;

    public float HiddenValue => mHidden;

    public float Ratio { get; set; }

    protected override void OnCreate() => Events.Add($"create {SceneObject.Name} speed={Speed} partner={Partner?.SceneObject.Name}");

    protected override void OnEnable() => Events.Add($"enable {SceneObject.Name}");
}

/// <summary>A value with required and defaulted members, as the UI toolkit's colour blocks are.</summary>
public readonly record struct Spring(float Stiffness, Color Tint, float Damping = 0.5f, Mood Mood = Mood.Angry, Transform? Anchor = null);

public sealed class Thrower : Component
{
    public int Value
    {
        get => 0;
        set => throw new InvalidOperationException("no thanks");
    }
}

/// <summary>A transform kind with its own member, as UI rectangles are.</summary>
public sealed class WideTransform : Transform
{
    public float Width;
}
