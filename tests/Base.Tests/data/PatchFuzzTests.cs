/*
 * Each round builds a random patch together with a model of the rows it should leave, damages
 * about two in three, merges it and compares the database with the model or with the snapshot
 * taken before. The rows left by one round are the start of the next, so tables and odd names pile
 * up, while the version is set back to 1 each time. Merging goes through SQLDataManager's static
 * state, whose selected table must be cleared before each patch.
 */
using System.Buffers.Binary;
using AttributeDb;

/// <summary>
/// Seeded random patches, well formed and damaged, against one real database: a patch either
/// moves the database to its target version with exactly the rows its records say, or fails
/// and leaves every row and the version as they were.
/// </summary>
public sealed class PatchFuzzTests : IDisposable
{
    private static readonly int Iterations = FuzzBudget.Rounds(400);

    /// <summary>
    /// Quotes and SQL text in a name would break or change a statement that did not quote it
    /// properly. Version holds the data version, and SQLite keeps names starting with sqlite_ for
    /// itself.
    /// </summary>
    private static readonly string[] sm_names = ["A", "B", "C\"q", "x'; DROP TABLE A; --", "\"", "Version", "sqlite_x"];

    private readonly DataFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    /// <summary>
    /// Fixed seeds make a failing iteration repeatable.
    /// </summary>
    [Theory]
    [InlineData(20240611)]
    [InlineData(7)]
    public void RandomPatchesApplyWholeOrNotAtAll(int seed)
    {
        var random = new Random(seed);
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("A", [(1, [1])]), ("B", [])));
        var before = DataFixture.Snapshot();
        for (int i = 0; i < Iterations; i++)
        {
            byte[] patch = RandomPatch(random, before, out var expected);
            bool damaged = random.Next(3) != 0;
            if (damaged)
            {
                patch = Damage(random, patch);
            }

            mFixture.WritePatch("1_2.patch", patch);
            // The selected table carries over between patches, but the model starts with none.
            // Left as it was, records ahead of the first Select would go into the last round's
            // table and differ from the model.
            SQLDataManager.mCurInfoName = null;
            bool applied = SQLDataManager.MergePatchFile("1_2.patch");
            var after = DataFixture.Snapshot();
            if (!applied)
            {
                Assert.Equal(1, SQLDataManager.GetVersionCode());
                DataFixture.AssertSame(before, after);
                Assert.False(expected is not null && !damaged, $"iteration {i}: a well-formed patch failed");
                continue;
            }

            // A damaged patch may still be well formed, for instance when a byte inside a value
            // changed. Its rows are then unknown, so only the version is checked.
            Assert.Equal(2, SQLDataManager.GetVersionCode());
            if (!damaged)
            {
                Assert.True(expected is not null, $"iteration {i}: a patch naming a reserved table was applied");
                DataFixture.AssertSame(expected, after);
            }

            // Back to version 1 so that the next 1_2.patch fits again; the rows are kept and
            // become the new starting point.
            Assert.Equal(0, SQLDataManager.SetVersionCode(1));
            before = after;
        }
    }

    /// <summary>A well-formed patch and the rows it should leave; none expected when it names a reserved table.</summary>
    private static byte[] RandomPatch(Random random, Tables start, out Tables? expected)
    {
        var model = new Tables(StringComparer.Ordinal);
        foreach (var (name, rows) in start)
        {
            // The row maps are copied because the caller still compares against the starting
            // tables if the merge fails.
            model.Add(name, new SortedDictionary<int, byte[]>(rows));
        }

        var patch = new PatchWriter();
        string? current = null;
        bool reserved = false;
        int count = random.Next(1, 12);
        for (int op = 0; op < count; op++)
        {
            string name = TableNameIn(model, sm_names[random.Next(sm_names.Length)]);
            switch (random.Next(5))
            {
                case 0:
                    patch.Create(name);
                    reserved |= SQLSchema.IsReservedName(name);
                    // Creating a table that exists keeps its rows, hence TryAdd, and selects it.
                    model.TryAdd(name, new SortedDictionary<int, byte[]>());
                    current = name;
                    break;
                case 1:
                    patch.Drop(name);
                    reserved |= SQLSchema.IsReservedName(name);
                    model.Remove(name);
                    // A drop clears the selection even when another table was the selected one.
                    current = null;
                    break;
                case 2:
                    patch.Select(name);
                    reserved |= SQLSchema.IsReservedName(name);
                    // The table need not exist. Records that follow are then skipped in the model,
                    // as they are when nothing is selected.
                    current = name;
                    break;
                default:
                    int id = random.Next(-3, 40);
                    if (id == 0)
                    {
                        id = 1;
                    }

                    if (random.Next(2) == 0)
                    {
                        // Half of the values stay below 60 bytes; the others reach up to 5,999,
                        // which is more than a 4,096-byte page can hold.
                        var bytes = DataFixture.Bytes(random.Next(1, random.Next(2) == 0 ? 60 : 6000), random.Next());
                        patch.Put(id, bytes);
                        if (current is not null && model.TryGetValue(current, out var rows))
                        {
                            rows[id] = bytes;
                        }
                    }
                    else
                    {
                        patch.Delete(id);
                        if (current is not null && model.TryGetValue(current, out var rows))
                        {
                            rows.Remove(id);
                        }
                    }

                    break;
            }
        }

        // One reserved name anywhere makes the whole patch fail, whatever its other records do.
        expected = reserved ? null : model;
        return patch.ToBytes();
    }

    /// <summary>
    /// The name the database will use: an existing table whose name differs only in ASCII letter
    /// case is the same table (damaged patches create such names), and it keeps its first spelling.
    /// </summary>
    private static string TableNameIn(Tables model, string name) =>
        model.Keys.FirstOrDefault(existing => existing.Length == name.Length && existing.Zip(name).All(pair => FoldAscii(pair.First) == FoldAscii(pair.Second))) ?? name;

    /// <summary>
    /// Folds A to Z alone, as SQLite does when it compares names: 'A' (65) becomes 'a' (97), while
    /// an accented letter stays as it is.
    /// </summary>
    private static char FoldAscii(char c) => c is >= 'A' and <= 'Z' ? (char)(c + ('a' - 'A')) : c;

    /// <summary>
    /// Needs a patch of at least one byte, which RandomPatch ensures by writing one record or more.
    /// </summary>
    private static byte[] Damage(Random random, byte[] patch)
    {
        var bytes = new List<byte>(patch);
        switch (random.Next(4))
        {
            case 0:
                // The cut falls before the last byte at the latest, so at least one byte goes and
                // possibly all.
                int cut = random.Next(bytes.Count);
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            case 1:
                for (int n = random.Next(1, 4); n > 0; n--)
                {
                    // The new byte can equal the old one, so a patch counted as damaged may be
                    // unchanged.
                    bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                }

                break;
            case 2:
                var junk = new byte[random.Next(1, 16)];
                random.NextBytes(junk);
                bytes.InsertRange(random.Next(bytes.Count), junk);
                break;
            default:
                var word = new byte[4];
                // Puts 0, -1 or the largest int at a random offset, so that a number read there
                // can be zero, negative or far beyond the data left.
                BinaryPrimitives.WriteInt32LittleEndian(word, random.Next(3) switch { 0 => 0, 1 => -1, _ => int.MaxValue });
                bytes.InsertRange(random.Next(bytes.Count), word);
                break;
        }

        return [.. bytes];
    }
}
