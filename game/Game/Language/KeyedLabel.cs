using Engine;
using Engine.UI;

/// <summary>
/// A label whose text is one string table key: a language switch redraws it from the new table
/// wherever it is, shown or hidden, without the window that made it having to know.
/// </summary>
public sealed class KeyedLabel : Component
{
    public string Key { get; set; } = string.Empty;

    /// <summary>Sets the label's text from the current table.</summary>
    public void Redraw()
    {
        if (Key.Length > 0 && GetComponent<Label>() is { } label)
        {
            label.Text = GameText.Get(Key);
        }
    }
}
