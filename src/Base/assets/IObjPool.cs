/// <summary>A small plain object recycled by <see cref="ObjPool{T}"/>.</summary>
public interface IObjPool
{
    /// <summary>A new object of the same kind.</summary>
    IObjPool Create();

    /// <summary>Resets the object for re-use.</summary>
    void Destroy();
}
