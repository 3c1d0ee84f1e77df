/// <summary>
/// The records of an attribute patch file, by their leading byte. Names are zero-ended ASCII and
/// numbers little-endian 32-bit integers; a byte that is none of these is skipped.
/// </summary>
public enum PatchOpcode : byte
{
    /// <summary>The end of the patch; nothing after it is read.</summary>
    End = 0,

    /// <summary>A name: create the table and make it the current one.</summary>
    CreateTable = 1,

    /// <summary>A name: drop the table; no table is current afterwards.</summary>
    DropTable = 2,

    /// <summary>A name: make the table the current one.</summary>
    SelectTable = 3,

    /// <summary>An id, a size and that many bytes: write the record into the current table.</summary>
    PutRecord = 4,

    /// <summary>An id: delete the record from the current table.</summary>
    DeleteRecord = 5,
}
