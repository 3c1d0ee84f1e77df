/// <summary>How long a template pool lives: until the scene's pools are dropped, or for the whole run. Bits combine.</summary>
[Flags]
public enum PrefabPoolCachePolicy
{
    Scene = 2,
    Forever = 4,
}
