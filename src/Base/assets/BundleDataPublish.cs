/// <summary>A published bundle file as the build tooling records it: name, size and digest.</summary>
public sealed class BundleDataPublish
{
    public string name = string.Empty;

    public long size = -1;

    public string MD5 = string.Empty;
}
