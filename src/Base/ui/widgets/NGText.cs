/// <summary>The rich text the game code and the framework's own widgets place by type: a <see cref="UIRichText"/> with nothing added.</summary>
public class NGText : UIRichText
{
}
