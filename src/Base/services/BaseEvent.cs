/// <summary>An event sent through the <see cref="EventManager"/>; events with data derive from it.</summary>
public class BaseEvent
{
    public int EventID;

    public BaseEvent(int evID) => EventID = evID;
}
