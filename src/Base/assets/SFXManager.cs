/// <summary>
/// Stacks the effects attached to one owner in front of (above the base order) or behind
/// (from 100 below it) a base sorting order, and tints them all with one grey level. Owned by
/// the game code.
/// </summary>
public sealed class SFXManager
{
    private readonly List<SFXController> mFrontSFXs = new();
    private readonly List<SFXController> mBackSFXs = new();
    private int mSortingOrder;
    private float mColor = 1f;

    public int SortingOrder => mSortingOrder;

    public float Color => mColor;

    public int FrontCount => mFrontSFXs.Count;

    public int BackCount => mBackSFXs.Count;

    /// <summary>Stores the base order only; attached effects keep theirs.</summary>
    public void SetBaseOrder(int order) => mSortingOrder = order;

    public void Destroy()
    {
        mFrontSFXs.Clear();
        mBackSFXs.Clear();
    }

    public int GetFrontLastOrder() => LastOrder(mFrontSFXs);

    public int GetBackLastOrder() => LastOrder(mBackSFXs);

    /// <summary>Attaches an effect on one side, one order above the last one there (or the side's base), tinted with the manager's grey.</summary>
    public void AddSFX(SFXController? sfx, bool front)
    {
        if (!Engine.EngineObject.Alive(sfx))
        {
            return;
        }

        sfx.SetSfxMgr(this, front);
        sfx.SetColor(mColor);
        var side = front ? mFrontSFXs : mBackSFXs;
        int floor = front ? mSortingOrder : mSortingOrder - 100;
        sfx.SetSortingOrder(Math.Max(LastOrder(side), floor) + 1);
        side.Add(sfx);
    }

    public void RemoveSFX(SFXController? sfx, bool front)
    {
        if (sfx is not null)
        {
            (front ? mFrontSFXs : mBackSFXs).Remove(sfx);
        }
    }

    /// <summary>Moves the base order and re-stacks both sides from it; dead entries keep their index.</summary>
    public void SetSortingOrder(int order)
    {
        if (order == mSortingOrder)
        {
            return;
        }

        mSortingOrder = order;
        for (int i = 0; i < mFrontSFXs.Count; i++)
        {
            if (Engine.EngineObject.Alive(mFrontSFXs[i]))
            {
                mFrontSFXs[i].SetSortingOrder(order + i + 1);
            }
        }

        for (int i = 0; i < mBackSFXs.Count; i++)
        {
            if (Engine.EngineObject.Alive(mBackSFXs[i]))
            {
                mBackSFXs[i].SetSortingOrder(order + i - 99);
            }
        }
    }

    public void SetColor(float value)
    {
        if (value == mColor)
        {
            return;
        }

        mColor = value;
        ApplyColor(mFrontSFXs);
        ApplyColor(mBackSFXs);
    }

    /// <summary>
    /// The last controller's order: 0 for an empty side; when the last one is dead, the dead
    /// ones are dropped and the new last one is tried once more.
    /// </summary>
    private static int LastOrder(List<SFXController> side)
    {
        if (side.Count == 0)
        {
            return 0;
        }

        if (Engine.EngineObject.Alive(side[^1]))
        {
            return side[^1].GetSortingOrder();
        }

        side.RemoveAll(c => !Engine.EngineObject.Alive(c));
        return side.Count > 0 && Engine.EngineObject.Alive(side[^1]) ? side[^1].GetSortingOrder() : 0;
    }

    private void ApplyColor(List<SFXController> side)
    {
        foreach (var sfx in side)
        {
            if (Engine.EngineObject.Alive(sfx))
            {
                sfx.SetColor(mColor);
            }
        }
    }
}
