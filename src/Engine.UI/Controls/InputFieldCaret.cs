namespace Engine.UI;

/// <summary>The caret and the selection highlight of an <see cref="InputField"/>, drawn over its label.</summary>
public sealed class InputFieldCaret : Graphic
{
    internal InputField? Field { get; set; }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (Field is { IsAlive: true } field)
        {
            field.PopulateCaretMesh(mesh);
        }
    }
}
