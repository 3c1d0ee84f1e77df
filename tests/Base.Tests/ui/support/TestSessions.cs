using Engine;

namespace UI.Tests;

/// <summary>A window that counts the manager's calls into it.</summary>
public abstract class CountingSession : UISession
{
    public int Shows { get; private set; }

    public int Hides { get; private set; }

    public int SortingUpdates { get; private set; }

    public int FinishedOpens { get; private set; }

    public override void OnShow()
    {
        Shows++;
        base.OnShow();
    }

    public override void OnHide()
    {
        Hides++;
        base.OnHide();
    }

    public override void OnUpdateSortingOrder() => SortingUpdates++;

    public override void OnFinishOpen()
    {
        FinishedOpens++;
        base.OnFinishOpen();
    }
}

/// <summary>Template: a canvas on its root and a child canvas at order 5.</summary>
public sealed class WindowA : CountingSession;

/// <summary>Template: a canvas on its root.</summary>
public sealed class WindowB : CountingSession;

/// <summary>Template: no canvas.</summary>
public sealed class WindowC : CountingSession;

public sealed class UILoading : CountingSession;

/// <summary>No template exists.</summary>
public sealed class MissingWindow : CountingSession;

/// <summary>Its template's component throws while its fields are set.</summary>
public sealed class BrokenWindow : CountingSession;

/// <summary>Its template is not valid JSON.</summary>
public sealed class GarbledWindow : CountingSession;

/// <summary>A component whose serialized field refuses every value.</summary>
public sealed class Refuses : Component
{
    public int Value
    {
        get => 0;
        set => throw new InvalidOperationException("refused " + value);
    }
}

/// <summary>Stands in for the screen tap effect.</summary>
public sealed class TapEffect : Component;
