/// <summary>A state of a <see cref="StateMachine"/>, told when it enters, leaves, is covered and is uncovered.</summary>
public interface IState
{
    string GetName();

    /// <summary>The state has just become the top of the stack through a change or a push.</summary>
    void OnEnter();

    /// <summary>The state has just been removed from the stack.</summary>
    void OnLeave();

    /// <summary>The state is the top again because the state above it was popped.</summary>
    void OnResume();

    /// <summary>Another state is about to be pushed on top of this one.</summary>
    void OnOverride();
}
