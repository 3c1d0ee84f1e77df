/// <summary>The atlases the dynamic atlas keeps apart: one per group, each with its own pages.</summary>
public enum DynamicAtlasGroup
{
    Default = 0,
    Partner = 1,
}
