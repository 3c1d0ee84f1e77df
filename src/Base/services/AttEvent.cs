/// <summary>
/// The listeners of one attribute field. A listener runs only for a serial above the last it
/// ran for, so a listener shared by several fields runs once per change batch.
/// </summary>
public sealed class AttEvent : CalleeList<AttAction>
{
    public static AttEvent operator +(AttEvent evt, AttAction? action)
    {
        evt.Add(action);
        return evt;
    }

    public static AttEvent operator -(AttEvent evt, AttAction? action)
    {
        evt.Remove(action);
        return evt;
    }

    public void Invoke(int serialID)
    {
        var invoker = new Invoker(serialID);
        Dispatch(ref invoker);
    }

    private readonly record struct Invoker(int SerialID) : ICalleeInvoker
    {
        public void Call(AttAction callee)
        {
            if (callee.SerialID < SerialID && callee.Func is not null)
            {
                callee.SerialID = SerialID;
                callee.Func();
            }
        }
    }
}
