/// <summary>The base of all states: named after its class (with its namespace, if any); the notifications do nothing.</summary>
public class BaseState : IState
{
    public virtual string GetName() => GetType().FullName ?? GetType().Name;

    public virtual void OnEnter()
    {
    }

    public virtual void OnLeave()
    {
    }

    public virtual void OnResume()
    {
    }

    public virtual void OnOverride()
    {
    }
}
