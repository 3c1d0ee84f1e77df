/// <summary>The shared record of one attribute listener, however many fields it listens to.</summary>
public sealed class AttAction
{
    /// <summary>The last change serial for which <see cref="Func"/> ran.</summary>
    public int SerialID;

    public Action? Func;

    /// <summary>Registrations not yet matched by an unregistration, over all fields.</summary>
    public int Ref;
}
