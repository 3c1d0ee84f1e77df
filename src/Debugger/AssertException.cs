/// <summary>Thrown by a failed <see cref="NDebug.Assert(bool, string)"/> while the assert switch is on.</summary>
public class AssertException : Exception
{
    public AssertException(string inMsg)
        : base(inMsg)
    {
    }
}
