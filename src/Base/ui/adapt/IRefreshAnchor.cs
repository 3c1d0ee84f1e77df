/// <summary>
/// A component that re-fits itself when the safe area changes: the adapter calls it on the
/// registered UI trees (the message "RefreshAnchor"), on active objects, with or without receivers.
/// </summary>
public interface IRefreshAnchor
{
    void RefreshAnchor();
}
