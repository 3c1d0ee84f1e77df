namespace AttributeDb;

/// <summary>A source or an output the tool cannot use; the message names the file and the fault.</summary>
public sealed class AttributeDbException(string message) : Exception(message);
