namespace PackageBuilder;

/// <summary>A fault in the sources or the manifest that stops the build, with a message naming the file.</summary>
public sealed class BuildException(string message) : Exception(message)
{
}
