namespace Engine.UI;

/// <summary>What a child tells a layout group about the size it wants, per axis.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    /// <summary>Share of extra space, relative to the siblings' shares; 0 takes none.</summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }
}
