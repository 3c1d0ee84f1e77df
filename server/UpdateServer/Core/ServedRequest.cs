namespace UpdateServer;

/// <summary>One answered request, as the server logs it.</summary>
public sealed record ServedRequest(string Method, string Path, int Status, long BodyBytes, string Fault)
{
    public override string ToString() =>
        $"{Method} {Path} -> {Status}, {BodyBytes} bytes" + (Fault.Length > 0 ? " [" + Fault + "]" : string.Empty);
}
