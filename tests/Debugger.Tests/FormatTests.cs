/*
 * Checks the text NDebug's format and exception calls write to the captured console. Typed and
 * array overloads must match string.Format, a context object must reach the entry, and exception
 * text must pass through without being treated as a format.
 */
using Engine;

public sealed class FormatTests : LoggerTestBase
{
    [Theory]
    [InlineData("{0} and {1}")]
    [InlineData("[{0,6}|{1,-5}]")]
    [InlineData("{0:X8} {1:F2}")]
    [InlineData("{{literal}} {1}{0}")]
    public void TypedAndArrayOverloadsFormatAlike(string format)
    {
        NDebug.LogFormat(format, 3054, 2.5);
        NDebug.LogFormat(format, new object[] { 3054, 2.5 });
        NDebug.LogWarningFormat(format, 3054, 2.5);
        NDebug.LogWarningFormat((EngineObject?)null, format, 3054, 2.5);
        NDebug.LogErrorFormat(format, 3054, 2.5);
        NDebug.LogErrorFormat(format, new object[] { 3054, 2.5 });

        string expected = string.Format(format, 3054, 2.5);
        Assert.All(Console.Messages(LogSeverity.Info), l => Assert.Equal(expected, MessageOf(l, "[Log]")));
        Assert.All(Console.Messages(LogSeverity.Warning), l => Assert.Equal(expected, MessageOf(l, "[Warning]")));
        Assert.All(Console.Messages(LogSeverity.Error), l => Assert.Equal(expected, MessageOf(l, "[Error]")));
        // Assert.All passes on an empty list, so this count is what proves that all six calls
        // wrote an entry.
        Assert.Equal(6, Console.Entries.Count);
    }

    [Fact]
    public void EightTypedArgumentsFormatInOrder()
    {
        // The indexes run backwards, so a swapped or dropped argument changes the text: true comes
        // first as "True" and 'a' last.
        NDebug.LogFormat("{7}{6}{5}{4}{3}{2}{1}{0}", 'a', "b", 3, 4L, 5u, (short)6, (byte)7, true);

        Assert.Equal("True76543ba", MessageOf(Assert.Single(Console.Entries).Message, "[Log]"));
    }

    [Fact]
    public void ArrayOverloadWithContextHandsTheContextOn()
    {
        var context = new SceneObject("Target");

        NDebug.LogWarningFormat(context, "{0}", new object[] { "x" });

        Assert.Same(context, Assert.Single(Console.Entries).Context);
    }

    [Fact]
    public void ExceptionTextKeepsItsBraces()
    {
        Exception thrown;
        try
        {
            // The exception is really thrown so that it has a stack trace. Its unbalanced braces
            // would make string.Format throw if the message were used as a format.
            throw new InvalidOperationException("bad {0} and {name} }{");
        }
        catch (InvalidOperationException ex)
        {
            thrown = ex;
        }

        var context = new SceneObject("Target");
        NDebug.LogException("while {loading}", thrown, context);
        NDebug.LogException(thrown);

        var lines = Console.Messages(LogSeverity.Exception);
        Assert.Equal("while {loading} : bad {0} and {name} }{ \n " + thrown.StackTrace, MessageOf(lines[0], "[Exception]"));
        // Without a note the text before the separator is empty, so the line starts with " : ".
        Assert.Equal(" : bad {0} and {name} }{ \n " + thrown.StackTrace, MessageOf(lines[1], "[Exception]"));
        Assert.Same(context, Console.Entries[0].Context);
    }

    [Fact]
    public void ExceptionNeverThrownHasAnEmptyStackTrace()
    {
        NDebug.LogException("note", new InvalidOperationException("m"));

        // StackTrace is null until an exception is thrown, and the line then ends right after the
        // newline and space.
        Assert.Equal("note : m \n ", MessageOf(Assert.Single(Console.Entries).Message, "[Exception]"));
    }
}
