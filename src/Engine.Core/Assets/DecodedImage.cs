namespace Engine;

/// <summary>Pixels decoded from an image file, before they become a texture (decoding may run off the main thread).</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Pixels);
