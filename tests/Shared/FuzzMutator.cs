/// <summary>
/// Seeded damage for the fuzz tests: bit flips, cut tails, dropped and doubled slices, bytes
/// overwritten with extreme values, and splices of a list of interesting tokens.
/// </summary>
public static class FuzzMutator
{
    private static readonly byte[][] sm_extremes =
    [
        [0x00], [0xff], [0x7f], [0x80], [0xff, 0xff, 0xff, 0x7f], [0x00, 0x00, 0x00, 0x80], [0xff, 0xff, 0xff, 0xff],
        "\""u8.ToArray(), "\\"u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "\n"u8.ToArray(),
        [0xc3], [0xed, 0xa0, 0x80], [0xef, 0xbb, 0xbf],
    ];

    /// <summary>A damaged copy of <paramref name="input"/>: one to four mutations, <paramref name="tokens"/> spliced in now and then.</summary>
    public static byte[] Damage(Random random, byte[] input, IReadOnlyList<byte[]>? tokens = null)
    {
        var bytes = new List<byte>(input);
        int count = random.Next(1, 5);
        for (int i = 0; i < count; i++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2 when bytes.Count > 0:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 64)));
                    break;
                case 3 when bytes.Count > 0:
                    int length = Math.Min(bytes.Count - at, random.Next(1, 256));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                case 4:
                    byte[] extreme = sm_extremes[random.Next(sm_extremes.Length)];
                    for (int k = 0; k < extreme.Length && at + k < bytes.Count; k++)
                    {
                        bytes[at + k] = extreme[k];
                    }

                    break;
                case 5 when tokens is { Count: > 0 }:
                    bytes.InsertRange(at, tokens[random.Next(tokens.Count)]);
                    break;
                default:
                    if (bytes.Count > 0)
                    {
                        bytes[at] = (byte)random.Next(256);
                    }

                    break;
            }
        }

        return bytes.ToArray();
    }
}
