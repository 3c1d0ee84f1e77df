namespace Engine;

/// <summary>Marks a non-public field or property that object templates may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute
{
}
