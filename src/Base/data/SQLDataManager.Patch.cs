using System.Globalization;
using System.Text;
using Engine;
using SQLitePCL;

/// <summary>
/// Patch files: each moves the database from one data version to the next. A patch is applied
/// inside one transaction that reaches the disk before the file is deleted, so it either moves
/// the database to its target version completely or leaves it exactly as it was, even when the
/// process is killed or the power goes in the middle of its commit.
/// </summary>
public static partial class SQLDataManager
{
    public const string PatchExtension = ".patch";

    private const int ReadBufferSize = 2048;
    private const int PatchFileBufferSize = 64 * 1024;
    private const int ReadBufferStep = 1024;
    private const int ScratchSize = 1024;
    private const int ScratchSlack = 128;

    private enum ParseStop
    {
        NeedMore,
        End,
        Malformed,
    }

    /// <summary>
    /// Whether the last patch run stopped because the disk had no room (for the patch's records
    /// or its journal): the data stays at its version, the patch stays for a start with room.
    /// </summary>
    public static bool PatchOutOfRoom { get; private set; }

    /// <summary>Applies every pending patch of the database's folder in version order; false at the first that fails.</summary>
    public static bool SetupPatch()
    {
        PatchOutOfRoom = false;
        if (mConnection is null)
        {
            EngineLog.Error(NotOpenMessage);
            return false;
        }

        int current = GetVersionCode();
        string folder = Path.GetDirectoryName(DatabasePath)!;
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*" + PatchExtension, SearchOption.AllDirectories);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format("MergePatchFile error, fileName = {0}, info = {1}", folder, ex.Message));
            return false;
        }

        Array.Sort(files, StringComparer.Ordinal);
        var pending = new List<(int From, string Name)>(files.Length);
        foreach (string file in files)
        {
            int from = LeadingCode(Path.GetFileName(file).Split('_'));
            if (from < current)
            {
                TryDelete(file);
                continue;
            }

            // Stable: a name whose code equals one already listed goes after it.
            int at = pending.Count;
            while (at > 0 && pending[at - 1].From > from)
            {
                at--;
            }

            // A patch in a subfolder is named relative to the database's folder so it is opened
            // and deleted where it was found.
            pending.Insert(at, (from, Path.GetRelativePath(folder, file).Replace('\\', '/')));
        }

        foreach (var (_, name) in pending)
        {
            if (!MergePatchFile(name))
            {
                EngineLog.Error(string.Format("MergePatchFile error, fileName = {0}", name));
                return false;
            }

            EngineLog.Info(string.Format("MergePatchFile success, fileName = {0}", name));
            TryDelete(Path.Combine(folder, name));
        }

        // The patches were committed with full syncs: a later kill cannot hurt them.
        WritesSettled();
        return true;
    }

    /// <summary>Applies one patch file of the database's folder, named fromCode_toCode.patch.</summary>
    public static bool MergePatchFile(string fileName)
    {
        var pieces = Path.GetFileNameWithoutExtension(fileName).Split('_');
        int fromCode = 0;
        int toCode = 0;
        if (pieces.Length >= 2 && TryParseCode(pieces[0], out fromCode))
        {
            TryParseCode(pieces[1], out toCode);
        }

        if (toCode == 0 || fromCode >= toCode)
        {
            EngineLog.Error(string.Format("file name version error, fromCode >= toCode, fromCode = {0}, toCode = {1}, fileName = {2}", fromCode, toCode, fileName));
            return false;
        }

        int curCode = GetVersionCode();
        if (curCode != fromCode)
        {
            EngineLog.Error(string.Format("data.bytes curCode != fromCode, curCode = {0}, fromCode = {1}, fileName = {2}", curCode, fromCode, fileName));
            return false;
        }

        FileStream file;
        try
        {
            // The parser takes the file 2 KB at a time; reading it from the disk in larger pieces
            // saves a system call for every 2 KB, a good part of what a patch costs beyond its inserts.
            file = new FileStream(Path.Combine(Path.GetDirectoryName(DatabasePath)!, fileName), FileMode.Open, FileAccess.Read, FileShare.Read, PatchFileBufferSize, FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(string.Format("open file error, fileName = {0}", fileName));
            return false;
        }

        using (file)
        {
            var previous = BeginDurableWrites();
            if (ExecuteSQL("BEGIN IMMEDIATE") != SQLITE_OK)
            {
                EndDurableWrites(previous);
                return false;
            }

            bool applied = false;
            try
            {
                applied = StreamPatch(file, fileName) && SetVersionCode(toCode) == SQLITE_OK && ExecuteSQL("COMMIT") == SQLITE_OK;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error(string.Format("MergePatchFile error, fileName = {0}, info = {1}", fileName, ex.Message));
            }
            finally
            {
                if (!applied)
                {
                    PatchOutOfRoom |= (raw.sqlite3_errcode(mConnection) & 0xFF) == raw.SQLITE_FULL;

                    // Nothing of a failed patch stays: the next start applies it again from a clean base.
                    sm_put.Drop();
                    sm_delete.Drop();
                    ExecuteSQL("ROLLBACK");
                }

                EndDurableWrites(previous);
            }

            return applied;
        }
    }

    /// <summary>
    /// Reads the file through a small buffer that grows only when one record does not fit, and
    /// applies its records. False, with the reason logged, for a file cut short (inside a record
    /// or before its end record) or holding a record that cannot be right.
    /// </summary>
    private static bool StreamPatch(FileStream file, string fileName)
    {
        long fileLength = file.Length;
        var buffer = new byte[ReadBufferSize];
        var scratch = new byte[ScratchSize];
        var reader = new ByteBuffer(null);
        int valid = 0;
        bool ended = false;
        while (true)
        {
            int read = file.Read(buffer, valid, buffer.Length - valid);
            if (read == 0)
            {
                break;
            }

            if (ended)
            {
                // After the end record the rest of the file is read but not applied.
                continue;
            }

            valid += read;
            reader.SetData(buffer, valid);
            int consumed = ParseBytes(reader, ref scratch, fileLength, out var stop, out int needed, out string problem);
            if (stop == ParseStop.Malformed)
            {
                EngineLog.Error(string.Format("MergePatchFile error, fileName = {0}, info = {1}", fileName, problem));
                return false;
            }

            if (stop == ParseStop.End)
            {
                ended = true;
                valid = 0;
            }
            else if (consumed == valid)
            {
                valid = 0;
            }
            else if (consumed > 0)
            {
                Buffer.BlockCopy(buffer, consumed, buffer, 0, valid - consumed);
                valid -= consumed;
            }
            else if (valid == buffer.Length || needed > buffer.Length)
            {
                // One record does not fit: grow in whole steps, straight to its size when it is known.
                int length = buffer.Length + ReadBufferStep;
                if (needed > length)
                {
                    length = (needed + ReadBufferStep - 1) / ReadBufferStep * ReadBufferStep;
                }

                Array.Resize(ref buffer, length);
            }
        }

        if (!ended)
        {
            // Every patch closes with the end record, so a file cut short, even between two
            // records, is never taken for a whole one.
            string problem = valid > 0 ? "the file ends inside a record (" + valid + " bytes left over)" : "the file ends without its end record";
            EngineLog.Error(string.Format("MergePatchFile error, fileName = {0}, info = {1}", fileName, problem));
            return false;
        }

        return true;
    }

    /// <summary>
    /// Applies the complete records at the start of <paramref name="data"/> and returns how many
    /// bytes they took. A record cut short by the end of the data is left for the next call;
    /// <paramref name="needed"/> then says how long it is, when its header says so.
    /// </summary>
    private static int ParseBytes(ByteBuffer data, ref byte[] scratch, long fileLength, out ParseStop stop, out int needed, out string problem)
    {
        int consumed = 0;
        stop = ParseStop.NeedMore;
        needed = 0;
        problem = string.Empty;
        while (data.Remaining > 0)
        {
            int start = data.GetPos();
            var opcode = (PatchOpcode)data.ReadInt8();
            switch (opcode)
            {
                case PatchOpcode.End:
                    stop = ParseStop.End;
                    return consumed;
                case PatchOpcode.CreateTable:
                case PatchOpcode.DropTable:
                case PatchOpcode.SelectTable:
                {
                    if (!data.ReadString(Encoding.ASCII, out string name))
                    {
                        return consumed;
                    }

                    if (name.Length == 0 || SQLSchema.IsReservedName(name))
                    {
                        stop = ParseStop.Malformed;
                        problem = "table name '" + name + "' is empty or reserved";
                        return consumed;
                    }

                    int result = opcode switch
                    {
                        PatchOpcode.CreateTable => CreateTable(name),
                        PatchOpcode.DropTable => DropTable(name),
                        _ => SQLITE_OK,
                    };
                    if (!IsRecordLevel(result))
                    {
                        return Abort(result, out stop, out problem, consumed);
                    }

                    mCurInfoName = opcode == PatchOpcode.DropTable ? null : name;
                    break;
                }

                case PatchOpcode.PutRecord:
                {
                    if (data.Remaining < 8)
                    {
                        return consumed;
                    }

                    int id = data.ReadInt32();
                    int size = data.ReadInt32();
                    if (id == 0 || size <= 0 || size > fileLength)
                    {
                        stop = ParseStop.Malformed;
                        problem = "put record at byte " + start + " of the buffer has id " + id + " and size " + size;
                        return consumed;
                    }

                    if (data.Remaining < size)
                    {
                        needed = data.GetPos() + size - consumed;
                        return consumed;
                    }

                    if (scratch.Length < size)
                    {
                        scratch = new byte[size + ScratchSlack];
                    }

                    data.ReadBytes(scratch, size);
                    int result = mCurInfoName is null ? NoCurrentTable() : UpdateInfo(mCurInfoName, id, scratch, size);
                    if (!IsRecordLevel(result))
                    {
                        return Abort(result, out stop, out problem, consumed);
                    }

                    break;
                }

                case PatchOpcode.DeleteRecord:
                {
                    if (data.Remaining < 4)
                    {
                        return consumed;
                    }

                    int id = data.ReadInt32();
                    if (id == 0)
                    {
                        stop = ParseStop.Malformed;
                        problem = "delete record at byte " + start + " of the buffer has id 0";
                        return consumed;
                    }

                    int result = mCurInfoName is null ? NoCurrentTable() : DeleteInfo(mCurInfoName, id);
                    if (!IsRecordLevel(result))
                    {
                        return Abort(result, out stop, out problem, consumed);
                    }

                    break;
                }

                default:
                    // Bytes that are no opcode are skipped.
                    break;
            }

            consumed = data.GetPos();
        }

        return consumed;
    }

    /// <summary>
    /// Whether a failed write concerns only its own record (a missing table, a table that already
    /// exists, a name SQLite refuses): that is logged and the patch goes on. Anything else (a full
    /// disk, an I/O error, a damaged file) ends the patch.
    /// </summary>
    private static bool IsRecordLevel(int result) => result is SQLITE_OK or SQLITE_ERROR or NotPrepared;

    /// <summary>A record before any table was created or selected fails like a statement on a missing table.</summary>
    private static int NoCurrentTable()
    {
        EngineLog.Error(string.Format("Could not prepare SQL statement, error = {0}", "no current table"));
        return NotPrepared;
    }

    private static int Abort(int result, out ParseStop stop, out string problem, int consumed)
    {
        stop = ParseStop.Malformed;
        problem = "SQLite error " + result + ", " + ErrorMessage();
        return consumed;
    }

    private static int LeadingCode(string[] pieces) => TryParseCode(pieces[0], out int code) ? code : 0;

    private static bool TryParseCode(string text, out int code) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Could not delete patch file " + path + ": " + ex.Message);
        }
    }
}
