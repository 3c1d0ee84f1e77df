using System.Numerics;

namespace Engine;

/// <summary>One scene object of a template, as parsed: what to create and what to set on it.</summary>
internal sealed class TemplateNode
{
    public required string Name { get; init; }

    /// <summary>The path from the template's root ("" for the root itself, "A/B" below it).</summary>
    public required string Path { get; init; }

    /// <summary>Index of the parent node in the template's node order; −1 for the root.</summary>
    public required int ParentIndex { get; init; }

    public required bool Active { get; init; }

    public required int Layer { get; init; }

    public required Vector3 LocalPosition { get; init; }

    public required Quaternion LocalRotation { get; init; }

    public required Vector3 LocalScale { get; init; }

    public required Type TransformType { get; init; }

    /// <summary>Makes the scene object with the transform kind the template names.</summary>
    public required Func<string, SceneObject> Create { get; init; }

    public List<MemberAssignment> TransformFields { get; } = new();

    public List<TemplateComponent> Components { get; } = new();
}

/// <summary>One component of a template node.</summary>
internal sealed class TemplateComponent(Type type, bool enabled)
{
    public Type Type { get; } = type;

    public bool Enabled { get; } = enabled;

    public List<MemberAssignment> Fields { get; } = new();
}

/// <summary>One member set on a component or a transform when an instance is built.</summary>
internal readonly record struct MemberAssignment(SerializedMember Member, TemplateValue Value);
