namespace Update.Tests;

/// <summary>Stands in for the launch screen's message boxes: records each prompt and answers them when told to.</summary>
public sealed class PromptRecorder : IUpdateMessageBoxHost
{
    private readonly List<(UpdateMessageBox Box, Action OnOk)> mPending = new();

    public List<UpdateMessageBox> Shown { get; } = new();

    /// <summary>Press OK on every continue box one frame after it appeared, as a patient player would.</summary>
    public bool AutoContinue { get; set; }

    public int Count(UpdateMessageBox box) => Shown.Count(b => b == box);

    public bool Show(UpdateMessageBox box, string textKey, string buttonTextKey, Action onOk)
    {
        Shown.Add(box);
        mPending.Add((box, onOk));
        return true;
    }

    /// <summary>Presses OK on the oldest open box of this kind; false when none is open.</summary>
    public bool PressOk(UpdateMessageBox box)
    {
        int index = mPending.FindIndex(p => p.Box == box);
        if (index < 0)
        {
            return false;
        }

        var pending = mPending[index];
        mPending.RemoveAt(index);
        pending.OnOk();
        return true;
    }

    internal void AnswerDue()
    {
        if (AutoContinue)
        {
            while (PressOk(UpdateMessageBox.Continue))
            {
            }
        }
    }
}
