/*
 * Checks the translation from engine keys to Raylib keys by matching enum names, so a key without
 * a counterpart of that name fails.
 */
using Raylib_cs;

namespace Engine.Desktop.Tests;

public class DesktopKeyMapTests
{
    public static TheoryData<KeyCode> EveryKey()
    {
        var keys = new TheoryData<KeyCode>();
        // None and Count only bound the range and are left out.
        for (var key = KeyCode.None + 1; key < KeyCode.Count; key++)
        {
            keys.Add(key);
        }

        return keys;
    }

    [Theory]
    [MemberData(nameof(EveryKey))]
    public void Every_key_maps_to_the_window_key_of_the_same_name(KeyCode key)
    {
        string[] digitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        // Raylib spells digits as words, so Digit3 gives index 3 and "Three".
        string expected = key is >= KeyCode.Digit0 and <= KeyCode.Digit9 ? digitNames[key - KeyCode.Digit0] : key.ToString();

        Assert.Equal(Enum.Parse<KeyboardKey>(expected), DesktopKeyMap.ToWindowKey(key));
    }

    [Theory]
    [InlineData(KeyCode.None)]
    [InlineData(KeyCode.Count)]
    [InlineData((KeyCode)(-1))]
    public void Values_outside_the_keys_map_to_no_key(KeyCode key)
    {
        Assert.Equal(KeyboardKey.Null, DesktopKeyMap.ToWindowKey(key));
    }
}
