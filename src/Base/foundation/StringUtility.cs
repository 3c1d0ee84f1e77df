/*
 * Builds strings either by joining a prefix and values in order (FastConcat) or by filling
 * numbered placeholders (Format). Every overload takes the same path: it empties the one static
 * builder, writes its pieces into it, and copies the result out as a new string. Overloads differ
 * only in how many values they take, each with its own type parameter, so a value type reaches the
 * builder without being boxed into an object array. Because they all share that builder, one call
 * must finish before the next starts.
 */
using Cysharp.Text;

/// <summary>
/// String building over one shared builder, so that concatenation and formatting allocate only
/// the resulting string. Main thread only; the calls must not nest (an argument's text form
/// must not itself call back in here).
/// </summary>
public static class StringUtility
{
    /// <summary>
    /// Must stay non-readonly: the builder is a mutable struct, and calls through a readonly field
    /// would work on a temporary copy and lose the write position. For the same reason, don't copy
    /// it to a local and append there. It lives as long as the process, so its buffer is reused
    /// from call to call.
    /// </summary>
    private static Utf16ValueStringBuilder _stringBuilder = ZString.CreateStringBuilder();

    /// <summary>
    /// Text is taken literally here, so braces in str1 come out unchanged, unlike in Format.
    /// </summary>
    public static string FastConcat<T1>(string str1, T1 v1)
    {
        // Clearing at the start rather than the end means that text left by a call that threw
        // halfway is dropped here. It is also why nesting breaks: an inner call would wipe what
        // the outer one had already appended.
        _stringBuilder.Clear();
        _stringBuilder.Append(str1);
        _stringBuilder.Append(v1);
        // The copy is independent of the builder, so a later Clear cannot change a string already
        // returned.
        return _stringBuilder.ToString();
    }

    public static string FastConcat<T1, T2>(string str1, T1 v1, T2 v2)
    {
        _stringBuilder.Clear();
        _stringBuilder.Append(str1);
        _stringBuilder.Append(v1);
        _stringBuilder.Append(v2);
        return _stringBuilder.ToString();
    }

    /// <summary>
    /// No separator is inserted between the pieces: FastConcat("hp ", 5, "/", 10) gives "hp 5/10".
    /// </summary>
    public static string FastConcat<T1, T2, T3>(string str1, T1 v1, T2 v2, T3 v3)
    {
        _stringBuilder.Clear();
        _stringBuilder.Append(str1);
        _stringBuilder.Append(v1);
        _stringBuilder.Append(v2);
        _stringBuilder.Append(v3);
        return _stringBuilder.ToString();
    }

    public static string FastConcat<T1, T2, T3, T4>(string str1, T1 v1, T2 v2, T3 v3, T4 v4)
    {
        _stringBuilder.Clear();
        _stringBuilder.Append(str1);
        _stringBuilder.Append(v1);
        _stringBuilder.Append(v2);
        _stringBuilder.Append(v3);
        _stringBuilder.Append(v4);
        return _stringBuilder.ToString();
    }

    public static string FastConcat<T1, T2, T3, T4, T5>(string str1, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5)
    {
        _stringBuilder.Clear();
        _stringBuilder.Append(str1);
        _stringBuilder.Append(v1);
        _stringBuilder.Append(v2);
        _stringBuilder.Append(v3);
        _stringBuilder.Append(v4);
        _stringBuilder.Append(v5);
        return _stringBuilder.ToString();
    }

    /// <summary>
    /// The widest concatenation; a seventh value needs a new overload, as there is no params
    /// fallback.
    /// </summary>
    public static string FastConcat<T1, T2, T3, T4, T5, T6>(string str1, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6)
    {
        _stringBuilder.Clear();
        _stringBuilder.Append(str1);
        _stringBuilder.Append(v1);
        _stringBuilder.Append(v2);
        _stringBuilder.Append(v3);
        _stringBuilder.Append(v4);
        _stringBuilder.Append(v5);
        _stringBuilder.Append(v6);
        return _stringBuilder.ToString();
    }

    /// <summary>
    /// Placeholders count from zero, so a1 fills {0}, and a literal brace in fmt has to be doubled.
    /// </summary>
    public static string Format<T1>(string fmt, T1 a1)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1);
        return _stringBuilder.ToString();
    }

    /// <summary>
    /// Placeholders go by index, not position, and may repeat: Format("{1}-{0}-{1}", 3, 7) gives
    /// "7-3-7".
    /// </summary>
    public static string Format<T1, T2>(string fmt, T1 a1, T2 a2)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2);
        return _stringBuilder.ToString();
    }

    public static string Format<T1, T2, T3>(string fmt, T1 a1, T2 a2, T3 a3)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3);
        return _stringBuilder.ToString();
    }

    public static string Format<T1, T2, T3, T4>(string fmt, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4);
        return _stringBuilder.ToString();
    }

    public static string Format<T1, T2, T3, T4, T5>(string fmt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4, a5);
        return _stringBuilder.ToString();
    }

    public static string Format<T1, T2, T3, T4, T5, T6>(string fmt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4, a5, a6);
        return _stringBuilder.ToString();
    }

    public static string Format<T1, T2, T3, T4, T5, T6, T7>(string fmt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4, a5, a6, a7);
        return _stringBuilder.ToString();
    }

    public static string Format<T1, T2, T3, T4, T5, T6, T7, T8>(string fmt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4, a5, a6, a7, a8);
        return _stringBuilder.ToString();
    }

    public static string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9>(
        string fmt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4, a5, a6, a7, a8, a9);
        return _stringBuilder.ToString();
    }

    public static string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(
        string fmt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4, a5, a6, a7, a8, a9, a10);
        return _stringBuilder.ToString();
    }

    /// <summary>
    /// From here on an index can have two digits: a11 is {10}.
    /// </summary>
    public static string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11>(
        string fmt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11);
        return _stringBuilder.ToString();
    }

    public static string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12>(
        string fmt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12);
        return _stringBuilder.ToString();
    }

    /// <summary>
    /// The widest format, with a13 at {12}. An index beyond the last argument, such as {13} here,
    /// throws a FormatException at run time; the compiler does not check fmt against the argument
    /// count.
    /// </summary>
    public static string Format<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13>(
        string fmt, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12, T13 a13)
    {
        _stringBuilder.Clear();
        _stringBuilder.AppendFormat(fmt, a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13);
        return _stringBuilder.ToString();
    }
}
