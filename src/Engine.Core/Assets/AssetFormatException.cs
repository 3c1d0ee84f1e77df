namespace Engine;

/// <summary>
/// Bytes that do not hold what they claim (a broken PNG, a template with an unknown field).
/// Thrown by the decoders and caught by whoever loads, which logs it and returns none.
/// </summary>
public sealed class AssetFormatException(string message) : Exception(message)
{
}
