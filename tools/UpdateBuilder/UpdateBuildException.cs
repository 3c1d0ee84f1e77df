namespace UpdateBuilder;

/// <summary>The inputs cannot make a server folder; the message says which and why.</summary>
public sealed class UpdateBuildException(string message) : Exception(message);
