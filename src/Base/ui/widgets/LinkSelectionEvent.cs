/// <summary>A click on a link: the handler's name, the link's id, its text and its index in the text.</summary>
public sealed class LinkSelectionEvent
{
    private readonly BetterEvent<string, string, string, int> mEvent = new();

    public void AddListener(Action<string, string, string, int> listener) => mEvent.Add(listener);

    public void RemoveListener(Action<string, string, string, int> listener) => mEvent.Remove(listener);

    public void Invoke(string funcName, string linkId, string linkText, int linkIndex) => mEvent.Invoke(funcName, linkId, linkText, linkIndex);
}
