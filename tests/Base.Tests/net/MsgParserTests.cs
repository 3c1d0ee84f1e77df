/*
 * Checks how parsed protobuf messages are reused: emptying one in place, the single instance
 * behind MsgParser and MsgSingleton, and the bounded pool behind PoolMsgParser. These helpers are
 * static per message type, so their state outlives a test, and the tests hand pooled Inner
 * messages back with Release. Full sets scalar, optional, nested, oneof, repeated and map fields,
 * so a value that survives a clear breaks the equality checks.
 */
using Google.Protobuf;

namespace Net.Tests;

public class MsgParserTests
{
    private static ResetProbe Full()
    {
        var probe = new ResetProbe
        {
            Number = 7,
            Text = "text",
            Blob = ByteString.CopyFrom(1, 2, 3),
            Maybe = 9,
            Inner = new Inner { Value = 3 },
            Kind = Kind.Some,
            ChoiceInner = new Inner { Value = 4 },
            Ratio = 0.5,
        };
        probe.Numbers.Add([1, 2, 3]);
        probe.Inners.Add(new Inner { Value = 5 });
        probe.Counts["a"] = 1;
        return probe;
    }

    /// <summary>A full probe followed by a field number no message here knows, which lands in the unknown fields.</summary>
    private static byte[] FullWithUnknownField() => [.. Full().ToByteArray(), 0xF8, 0x06, 0x2A];

    [Fact]
    public void ClearReturnsEveryKindOfFieldToANewInstance()
    {
        // The three bytes after the full message are the tag 0xF8 0x06, which is 888 or field 111
        // with wire type 0, and the varint value 42.
        var probe = ResetProbe.Parser.ParseFrom(FullWithUnknownField());
        Assert.NotEqual(new ResetProbe().CalculateSize(), probe.CalculateSize());
        // Held so the last check can show that the list object is emptied in place, not swapped
        // for a new one.
        var numbers = probe.Numbers;

        MsgClear<ResetProbe>.Clear(probe);

        Assert.Equal(new ResetProbe(), probe);
        Assert.Equal(0, probe.CalculateSize());
        Assert.False(probe.HasMaybe);
        Assert.Equal(ResetProbe.ChoiceOneofCase.None, probe.ChoiceCase);
        Assert.Same(numbers, probe.Numbers);
    }

    [Fact]
    public void MsgParserReusesOneInstanceHoldingOnlyTheLatestMessage()
    {
        // The result is valid only until the next parse of the same type, which rewrites this very
        // object.
        var first = MsgParser<ResetProbe>.ParseFrom(FullWithUnknownField());
        var only = new ResetProbe { Text = "second" };
        var second = MsgParser<ResetProbe>.ParseFrom(only.ToByteArray());
        Assert.Same(first, second);
        Assert.Equal(only, second);
    }

    [Fact]
    public void MsgSingletonEmptiesItsInstanceOnEveryRead()
    {
        var built = MsgSingleton<ResetProbe>.Instance;
        built.Numbers.Add(1);
        built.Text = "x";
        var again = MsgSingleton<ResetProbe>.Instance;
        Assert.Same(built, again);
        Assert.Equal(new ResetProbe(), again);
    }

    [Fact]
    public void PoolMsgParserHandsOutDistinctInstancesAndReusesReleasedOnesEmptied()
    {
        var a = PoolMsgParser<Inner>.ParseFrom(new Inner { Value = 1 }.ToByteArray());
        var b = PoolMsgParser<Inner>.ParseFrom(new Inner { Value = 2 }.ToByteArray());
        Assert.NotSame(a, b);
        PoolMsgParser<Inner>.Release(a);
        // An empty body is a valid message with default values, so a leftover 1 from the earlier
        // use would show up in Value.
        var c = PoolMsgParser<Inner>.ParseFrom([]);
        Assert.Same(a, c);
        Assert.Equal(0, c.Value);
        PoolMsgParser<Inner>.Release(b);
        PoolMsgParser<Inner>.Release(c);
    }

    [Fact]
    public void PoolMsgParserDropsAReleaseBeyondItsLimit()
    {
        var taken = Enumerable.Range(0, PoolMsgParser<Kept>.MaxCount + 1).Select(_ => PoolMsgParser<Kept>.ParseFrom([])).ToList();
        foreach (var message in taken)
        {
            PoolMsgParser<Kept>.Release(message);
        }

        // Asks for one more than the pool can hold, so MaxCount messages come back from it and one
        // is new.
        var again = Enumerable.Range(0, PoolMsgParser<Kept>.MaxCount + 1).Select(_ => PoolMsgParser<Kept>.ParseFrom([])).ToList();
        // Messages compare by value, so reuse is checked by reference.
        Assert.Equal(PoolMsgParser<Kept>.MaxCount, again.Count(m => taken.Exists(t => ReferenceEquals(t, m))));
        // Releases ran in list order, so the pool was already full when the last message came.
        Assert.DoesNotContain(again, m => ReferenceEquals(m, taken[^1]));
    }

    [Fact]
    public void ABodyThatDoesNotParseThrowsAndLeavesThePoolUsable()
    {
        // 0x08 announces a varint in field 1, but 0xFF has its continuation bit set and nothing
        // follows, so the body ends in the middle of a value.
        Assert.Throws<InvalidProtocolBufferException>(() => PoolMsgParser<Inner>.ParseFrom([0x08, 0xFF]));
        var next = PoolMsgParser<Inner>.ParseFrom(new Inner { Value = 3 }.ToByteArray());
        Assert.Equal(3, next.Value);
        PoolMsgParser<Inner>.Release(next);
    }
}
