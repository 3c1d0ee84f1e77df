/*
 * Checks the RC4 stream cipher against published vectors, then its handling of state and ranges.
 * An RC4 object keeps its place in the keystream: Process XORs the data in place and moves on, so
 * the order and lengths of calls matter, while KeySetup goes back to the start. Encrypting and
 * decrypting are the same operation, provided both begin at the same place in the stream.
 */
using System.Text;

public sealed class RC4Tests
{
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void EncryptsThePublishedVectors(string key, string plaintext, string cipherHex)
    {
        var data = Encoding.ASCII.GetBytes(plaintext);

        int processed = new RC4(Encoding.ASCII.GetBytes(key)).Process(data, 0, data.Length);

        Assert.Equal(data.Length, processed);
        Assert.Equal(cipherHex, Convert.ToHexString(data));
    }

    [Theory]
    [InlineData(0, "b2396305f03dc027ccc3524a0a1118a8")]
    [InlineData(16, "6982944f18fc82d589c403a47a0d0919")]
    [InlineData(240, "28cb1132c96ce286421dcaadb8b69eae")]
    [InlineData(256, "1cfcf62b03eddb641d77dfcf7f8d8c93")]
    public void KeystreamMatchesThePublished40BitKeyVectorsWithNoBytesDropped(int offset, string keystreamHex)
    {
        // XOR with zeros leaves the bare keystream in the buffer. Offset 0 covers its very first
        // bytes, so a cipher that discarded some at the start would fail.
        var zeros = new byte[offset + 16];

        new RC4([1, 2, 3, 4, 5]).Process(zeros, 0, zeros.Length);

        Assert.Equal(keystreamHex, Convert.ToHexString(zeros, offset, 16), ignoreCase: true);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(255)]
    public void AStreamSplitOverTwoCallsEqualsOneCall(int split)
    {
        var key = Encoding.ASCII.GetBytes("session key");
        var whole = Enumerable.Range(0, 256).Select(i => (byte)(i * 7)).ToArray();
        var parts = (byte[])whole.Clone();

        new RC4(key).Process(whole, 0, whole.Length);
        var stream = new RC4(key);
        // With a split of 0 this call handles no bytes and must leave the stream at its beginning.
        stream.Process(parts, 0, split);
        stream.Process(parts, split, parts.Length - split);

        Assert.Equal(whole, parts);
    }

    [Fact]
    public void TransformingIntoAnotherBufferMatchesInPlaceAndLeavesTheInputAlone()
    {
        var key = new byte[] { 9, 8, 7 };
        var input = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
        var inPlace = (byte[])input.Clone();
        var output = new byte[80];

        new RC4(key).Process(inPlace, 8, 40);
        // Both ciphers are new, so both start at the first keystream byte; neither the input
        // offset of 8 nor the output offset of 20 may shift that.
        new RC4(key).InternalTransformBlock(input, 8, 40, output, 20);

        Assert.Equal(inPlace[8..48], output[20..60]);
        Assert.Equal(Enumerable.Range(0, 64).Select(i => (byte)i), input);
        Assert.All(output[..20].Concat(output[60..]), b => Assert.Equal(0, b));
    }

    [Fact]
    public void TheSameKeyDecryptsAndANewKeySetupRestartsTheStream()
    {
        var key = Encoding.ASCII.GetBytes("k");
        var message = Encoding.UTF8.GetBytes("a message body of some length");
        var data = (byte[])message.Clone();
        var cipher = new RC4(key);
        cipher.Process(data, 0, data.Length);

        // Without this the second pass would continue the keystream where the first ended and
        // would not undo it.
        cipher.KeySetup(key);
        cipher.Process(data, 0, data.Length);

        Assert.Equal(message, data);
    }

    [Theory]
    [InlineData(-1, 4)]
    [InlineData(0, 17)]
    [InlineData(10, 7)]
    [InlineData(17, 0)]
    [InlineData(0, -1)]
    public void ARangeOutsideTheBufferFailsWithoutTouchingIt(int start, int count)
    {
        var data = new byte[16];
        var cipher = new RC4([1]);

        // In 16 bytes, 10 + 7 ends one too far, and a start of 17 is refused even for a count of
        // 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => cipher.Process(data, start, count));

        // Had some bytes been processed before the failure, keystream would show among the zeros.
        Assert.All(data, b => Assert.Equal(0, b));
    }

    [Fact]
    public void AnEmptyKeyIsRefused()
    {
        Assert.Throws<ArgumentException>(() => new RC4([]));
    }
}
