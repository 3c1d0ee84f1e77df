using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The in-game log console: a panel over the game that shows the latest lines of the engine
/// log, time-stamped and coloured by severity, in a scroll view that follows the newest line
/// unless the player has scrolled up. Its header shows the counts per severity; a tap on the
/// header collapses the panel to the header strip and back, and its clear button empties it.
/// While enabled it listens to <see cref="EngineLog.MessageLogged"/>; lines from any thread
/// wait in a bounded queue and are shown in the next frame on the main thread. A frame
/// without new lines does no work and allocates nothing.
/// </summary>
/// <remarks>
/// The panel's objects come from its template: <see cref="Content"/> (the scroll view's
/// content, which the lines are stacked in), <see cref="Scroll"/>, <see cref="Panel"/> (sized
/// to <see cref="ExpandedHeight"/> or <see cref="CollapsedHeight"/>), <see cref="Body"/>
/// (hidden while collapsed), the two buttons and the header's labels. Any of them may be
/// missing; the console then does without that part.
/// </remarks>
public sealed class LogConsole : Component
{
    public const int DefaultCapacity = 200;

    /// <summary>Longer messages are cut here, so that one huge line cannot fill the panel.</summary>
    public const int MaxMessageLength = 2000;

    private const string TimeFormat = "HH:mm:ss.fff";
    private const string CutMark = " ...";

    /// <summary>How far above the bottom, in UI units, the view still counts as following the newest line.</summary>
    private const float FollowSlack = 2f;

    private readonly Action<EngineLogEntry> mOnLogged;
    private readonly Action<Button> mOnHeaderTapped;
    private readonly Action<Button> mOnClearTapped;
    private readonly Action<Vector2> mOnScrolled;
    private readonly List<PendingLogLine> mDrained = new();
    private readonly int[] mCounts = new int[LogInbox.SeverityCount];
    private readonly int[] mShownCounts = [-1, -1, -1];
    private LogInbox? mInbox;
    private LogLineList? mLines;
    private bool mCollapsed;
    private bool mListening;

    public LogConsole()
    {
        mOnLogged = OnLogged;
        mOnHeaderTapped = _ => Collapsed = !Collapsed;
        mOnClearTapped = _ => Clear();
        mOnScrolled = _ => mLines?.UpdateVisibility();
    }

    /// <summary>How many lines are shown at most; read when the console is first enabled.</summary>
    public int Capacity { get; set; } = DefaultCapacity;

    public Font? Font { get; set; }

    public float FontSize { get; set; } = 22f;

    public Color InfoColor { get; set; } = new(0.86f, 0.88f, 0.9f);

    public Color WarningColor { get; set; } = new(1f, 0.84f, 0.3f);

    /// <summary>The colour of errors and exceptions.</summary>
    public Color ErrorColor { get; set; } = new(1f, 0.42f, 0.4f);

    public float ExpandedHeight { get; set; } = 760f;

    public float CollapsedHeight { get; set; } = 64f;

    public UIRect? Panel { get; set; }

    public SceneObject? Body { get; set; }

    public ScrollView? Scroll { get; set; }

    public UIRect? Content { get; set; }

    public Button? HeaderButton { get; set; }

    public Button? ClearButton { get; set; }

    public Label? CountsLabel { get; set; }

    /// <summary>Shows "-" while expanded and "+" while collapsed.</summary>
    public Label? ToggleLabel { get; set; }

    /// <summary>Collapsed, only the header strip shows; lines keep arriving meanwhile.</summary>
    public bool Collapsed
    {
        get => mCollapsed;
        set
        {
            mCollapsed = value;
            Body?.SetActive(!value);
            Panel?.SetSizeWithCurrentAnchors(Axis.Vertical, value ? CollapsedHeight : ExpandedHeight);
            if (ToggleLabel is not null)
            {
                ToggleLabel.Text = value ? "+" : "-";
            }
        }
    }

    /// <summary>How many lines are shown.</summary>
    public int LineCount => mLines?.Count ?? 0;

    /// <summary>Whether the console is subscribed to the engine log.</summary>
    public bool IsListening => mListening;

    /// <summary>The label of a shown line, 0 being the oldest.</summary>
    public Label GetLine(int index) => mLines is null ? throw new ArgumentOutOfRangeException(nameof(index)) : mLines[index];

    /// <summary>Lines of that severity since the console started or was last cleared, as of the last frame.</summary>
    public int CountOf(LogSeverity severity) => (uint)severity < (uint)mCounts.Length ? mCounts[(int)severity] : 0;

    public Color ColorOf(LogSeverity severity) => severity switch
    {
        LogSeverity.Info => InfoColor,
        LogSeverity.Warning => WarningColor,
        _ => ErrorColor,
    };

    /// <summary>Empties the panel and the counts, and forgets lines still waiting.</summary>
    public void Clear()
    {
        mInbox?.Clear();
        mLines?.Clear();
        Array.Clear(mCounts);
        ShowCounts();
    }

    protected override void OnEnable()
    {
        EnsureParts();
        HeaderButton?.OnClick.AddListener(mOnHeaderTapped);
        ClearButton?.OnClick.AddListener(mOnClearTapped);
        Scroll?.OnValueChanged.AddListener(mOnScrolled);
        EngineLog.MessageLogged += mOnLogged;
        mListening = true;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    protected override void OnUpdate()
    {
        var lines = mLines;
        var inbox = mInbox!;
        if (!inbox.HasLines && (lines is null || !lines.WidthChanged))
        {
            return;
        }

        bool follow = IsFollowingNewest();
        if (inbox.HasLines)
        {
            inbox.Drain(mDrained, mCounts);
            for (int i = 0; lines is not null && i < mDrained.Count; i++)
            {
                var line = mDrained[i];
                lines.Add(Format(line), ColorOf(line.Severity));
            }

            mDrained.Clear();
            ShowCounts();
        }

        if (lines is not null)
        {
            lines.Layout();
            if (follow && Scroll is not null)
            {
                Scroll.VerticalNormalizedPosition = 0f;
            }

            lines.UpdateVisibility();
        }
    }

    /// <summary>"HH:mm:ss.fff message", the message without trailing blanks and cut at <see cref="MaxMessageLength"/>.</summary>
    private static string Format(PendingLogLine line)
    {
        var text = line.Message.AsSpan().TrimEnd();
        bool cut = text.Length > MaxMessageLength;
        int length = TimeFormat.Length + 1 + (cut ? MaxMessageLength + CutMark.Length : text.Length);
        return string.Create(length, line, static (span, l) =>
        {
            l.Time.TryFormat(span, out int written, TimeFormat, CultureInfo.InvariantCulture);
            span[written++] = ' ';
            var message = l.Message.AsSpan().TrimEnd();
            if (message.Length > MaxMessageLength)
            {
                message[..MaxMessageLength].CopyTo(span[written..]);
                CutMark.CopyTo(span[(written + MaxMessageLength)..]);
            }
            else
            {
                message.CopyTo(span[written..]);
            }
        });
    }

    private static string ColorTag(Color color)
    {
        var c = color.ToColor32();
        return string.Create(CultureInfo.InvariantCulture, $"<color=#{c.R:X2}{c.G:X2}{c.B:X2}>");
    }

    private void EnsureParts()
    {
        if (mInbox is not null)
        {
            return;
        }

        mInbox = new LogInbox(Capacity);
        if (Content is not null)
        {
            mLines = new LogLineList(Content, Capacity, Font, FontSize);
        }

        Collapsed = mCollapsed;
        ShowCounts();
    }

    /// <summary>Any thread: the line waits for the next frame.</summary>
    private void OnLogged(EngineLogEntry entry) => mInbox?.Add(entry.Severity, entry.Message, DateTime.Now);

    private void StopListening()
    {
        EngineLog.MessageLogged -= mOnLogged;
        mListening = false;
        HeaderButton?.OnClick.RemoveListener(mOnHeaderTapped);
        ClearButton?.OnClick.RemoveListener(mOnClearTapped);
        Scroll?.OnValueChanged.RemoveListener(mOnScrolled);
    }

    /// <summary>Whether the view shows the bottom of the content, so new lines should keep it there.</summary>
    private bool IsFollowingNewest()
    {
        if (Scroll is null || !Scroll.IsActiveAndEnabled)
        {
            return true;
        }

        if (Scroll.IsDragging)
        {
            return false;
        }

        return Scroll.ContentBounds.YMin >= Scroll.ViewBounds.YMin - FollowSlack;
    }

    private void ShowCounts()
    {
        int info = mCounts[(int)LogSeverity.Info];
        int warnings = mCounts[(int)LogSeverity.Warning];
        int errors = mCounts[(int)LogSeverity.Error] + mCounts[(int)LogSeverity.Exception];
        if (CountsLabel is null || (info == mShownCounts[0] && warnings == mShownCounts[1] && errors == mShownCounts[2]))
        {
            return;
        }

        mShownCounts[0] = info;
        mShownCounts[1] = warnings;
        mShownCounts[2] = errors;
        CountsLabel.Text = string.Create(
            CultureInfo.InvariantCulture,
            $"{ColorTag(InfoColor)}I {info}</color>   {ColorTag(WarningColor)}W {warnings}</color>   {ColorTag(ErrorColor)}E {errors}</color>");
    }
}
