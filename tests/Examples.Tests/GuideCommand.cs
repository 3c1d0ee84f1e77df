/// <summary>
/// One command of a guide's shell blocks, read from the guide itself so that the tests run what
/// a reader types: the program and its arguments (a line ending in "\" goes on on the next),
/// changed only where a test must differ (its folders, its port) through <see cref="With"/>.
/// </summary>
public sealed record GuideCommand(string Program, IReadOnlyList<string> Arguments)
{
    /// <summary>The command of <paramref name="guide"/>'s shell blocks that starts with <paramref name="start"/>; exactly one must.</summary>
    public static GuideCommand Find(string guide, string start)
    {
        var found = Commands(File.ReadAllLines(guide)).Where(c => c.StartsWith(start, StringComparison.Ordinal)).ToList();
        Assert.True(found.Count == 1, $"{guide} has {found.Count} commands starting \"{start}\"");
        string[] words = found[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new GuideCommand(words[0], words[1..]);
    }

    /// <summary>The same command with the value after <paramref name="option"/> (or the argument itself, for a bare one) replaced.</summary>
    public GuideCommand With(string option, string value)
    {
        var arguments = Arguments.ToList();
        int at = arguments.IndexOf(option);
        Assert.True(at >= 0, $"the guide's command \"{this}\" has no {option}");
        arguments[option.StartsWith('-') ? at + 1 : at] = value;
        return this with { Arguments = arguments };
    }

    public GuideCommand Without(string flag) => this with { Arguments = Arguments.Where(a => a != flag).ToList() };

    public GuideCommand Append(params string[] arguments) => this with { Arguments = [.. Arguments, .. arguments] };

    public override string ToString() => Program + " " + string.Join(' ', Arguments);

    private static IEnumerable<string> Commands(string[] lines)
    {
        bool inShell = false;
        string pending = string.Empty;
        foreach (string line in lines)
        {
            if (line.StartsWith("```", StringComparison.Ordinal))
            {
                inShell = !inShell && line.Trim() == "```sh";
                continue;
            }

            if (!inShell)
            {
                continue;
            }

            string text = line.Trim();
            if (text.EndsWith('\\'))
            {
                pending += text[..^1] + " ";
                continue;
            }

            yield return pending + text;
            pending = string.Empty;
        }
    }
}
