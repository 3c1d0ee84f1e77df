/// <summary>The line and field rules shared by the pack list and the patch list.</summary>
public static class ListLine
{
    private static readonly char[] sm_trimmed = ['\r', '\t', ' '];

    /// <summary>The list's lines, each trimmed of carriage return, tab and blank; empty lines dropped.</summary>
    public static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim(sm_trimmed);
            if (line.Length > 0)
            {
                lines.Add(line);
            }
        }

        return lines;
    }

    /// <summary>A line's fields, separated by one or more blanks.</summary>
    public static string[] SplitFields(string line) => line.Trim(sm_trimmed).Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
