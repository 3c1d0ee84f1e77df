/*
 * Compares two sets of tables by name and id and writes the differences through PatchWriter. Drops
 * come first, then the new version's tables in order: added ones whole, shared ones as deletes
 * followed by puts. Put and Delete carry no table name, so each run of them follows the Create or
 * Select of its table.
 */
namespace AttributeDb;

/// <summary>
/// The patch that moves one language's tables from an old data version to a new one: dropped
/// and added tables, and for the tables both have, the records put (added or changed) and deleted.
/// </summary>
public static class PatchDiff
{
    public sealed record Summary(int TablesCreated, int TablesDropped, int RecordsPut, int RecordsDeleted);

    public static byte[] Make(
        SortedDictionary<string, SortedDictionary<int, byte[]>> from,
        SortedDictionary<string, SortedDictionary<int, byte[]>> to,
        out Summary summary)
    {
        var patch = new PatchWriter();
        int created = 0, dropped = 0, put = 0, deleted = 0;
        foreach (string name in from.Keys)
        {
            // Tables are matched by name alone, so a renamed one is dropped and created again with
            // all its records.
            if (!to.ContainsKey(name))
            {
                patch.Drop(name);
                dropped++;
            }
        }

        foreach (var (name, records) in to)
        {
            if (!from.TryGetValue(name, out var old))
            {
                patch.Create(name);
                created++;
                foreach (var (id, bytes) in records)
                {
                    patch.Put(id, bytes);
                    put++;
                }

                continue;
            }

            bool selected = false;
            foreach (var (id, _) in old)
            {
                if (!records.ContainsKey(id))
                {
                    Select(patch, name, ref selected).Delete(id);
                    deleted++;
                }
            }

            foreach (var (id, bytes) in records)
            {
                // Encoded bytes decide. From {1:A, 2:B} to {2:C, 3:D} the patch deletes 1 and puts
                // 2 and 3.
                if (!old.TryGetValue(id, out var previous) || !previous.AsSpan().SequenceEqual(bytes))
                {
                    Select(patch, name, ref selected).Put(id, bytes);
                    put++;
                }
            }
        }

        summary = new Summary(created, dropped, put, deleted);
        return patch.ToBytes();
    }

    /// <summary>
    /// Writes the Select before a table's first change, so an unchanged table adds nothing to the
    /// patch.
    /// </summary>
    private static PatchWriter Select(PatchWriter patch, string name, ref bool selected)
    {
        if (!selected)
        {
            patch.Select(name);
            selected = true;
        }

        return patch;
    }
}
