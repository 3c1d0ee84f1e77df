/// <summary>A 128-bit key as four 32-bit words; all zero means none.</summary>
public readonly record struct Hash128(uint Word0, uint Word1, uint Word2, uint Word3)
{
    public bool IsValid => (Word0 | Word1 | Word2 | Word3) != 0;
}
