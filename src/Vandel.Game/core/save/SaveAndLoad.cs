using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Reads the save file once at start-up and rewrites it whole on every save. The file is the data
/// folder's path followed by <see cref="SAVE_FILE_NAME"/>: a list holding one <see cref="GameSave"/>.
///
/// A save costs the game thread only the turning of the records into bytes: the folder's writer
/// does the file work elsewhere, one write at a time, and a newer snapshot replaces one that has
/// not been written yet. <see cref="Flush"/> waits for it; the game does so when it shuts down.
///
/// The file is never lost to a crash or a bad disk. Writes go through a flushed temporary file that
/// is renamed into place, the previous copy kept as a backup. A file that cannot be used (damaged,
/// unreadable, or not a regular file at all) is set aside (renamed, never deleted); the load then
/// falls back to the backup, else to a fresh save, and writes it at once. A file that could not
/// even be set aside is never written over: the game plays on with the records in memory and each
/// later save tries again to set it aside first. Loaded values are brought back into range. Neither
/// the load nor the save lets an I/O failure out: the records stay in memory, <see cref="IsDirty"/>
/// is set and the next save tries again.
/// </summary>
public static class SaveAndLoad
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public List<GameSave> savedGames = new(1);
        public DataFolder? _folder;
        public int _listVersion;
        public bool _unwritten;
        public SaveLoadOutcome LastLoad;
        // Turns the records into bytes, kept from save to save; the folder copies them into a buffer of its own to write.
        public readonly SaveFileWriter _writer = new();
        // The last snapshot handed to the folder, or the one the loaded records make: a save that
        // differs from it only in the list's change counter tells the disk nothing new.
        public byte[] _handed = [];
        public int _handedLength;
    }

    private static Shared S => GameWorld.Current.SaveAndLoad;

    public const string SAVE_FILE_NAME = "/vandel.txt";

    // The same file as the folder names it: a name it takes as it is, without making a new string at each save.
    private const string FolderName = "vandel.txt";

    public static List<GameSave> savedGames { get => S.savedGames; set => S.savedGames = value; }

    private static DataFolder? _folder { get => S._folder; set => S._folder = value; }
    private static int _listVersion { get => S._listVersion; set => S._listVersion = value; }

    /// <summary>The folder of the last load; saves go there.</summary>
    public static DataFolder? Folder => _folder;

    /// <summary>The save file's full path, once a load has chosen the folder.</summary>
    public static string? FilePath => _folder?.PathOf(SAVE_FILE_NAME);

    /// <summary>True while the records in memory have not reached the disk (a write still on its way counts).</summary>
    public static bool IsDirty
    {
        get
        {
            if (S._unwritten) return true;
            return _folder?.WriteState(FolderName) is DataWriteState.Pending or DataWriteState.Failed;
        }
    }

    private static bool _unwritten { get => S._unwritten; set => S._unwritten = value; }

    /// <summary>How the last load found the file.</summary>
    public static SaveLoadOutcome LastLoad { get => S.LastLoad; private set => S.LastLoad = value; }

    /// <summary>Forgets the loaded save, as at a fresh start of the process.</summary>
    public static void Reset()
    {
        Flush();
        savedGames = new List<GameSave>(1);
        GameSave.current = null;
        _folder = null;
        _listVersion = 0;
        _unwritten = false;
        LastLoad = SaveLoadOutcome.None;
        S._handedLength = 0;
    }

    /// <summary>Returns once the last save handed over is on disk, or its write has failed.</summary>
    public static void Flush() => _folder?.Flush();

    public static void Load(string folderPath) => Load(new DataFolder(folderPath));

    /// <summary>Reads the save of <paramref name="folder"/>; afterwards <see cref="savedGames"/> and <see cref="GameSave.current"/> are set.</summary>
    public static void Load(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (_folder is not null && _folder != folder) _folder.Flush();
        _folder = folder;

        LastLoad = TryUse(folder, SAVE_FILE_NAME, SaveLoadOutcome.Loaded);
        if (LastLoad == SaveLoadOutcome.Loaded)
        {
            _unwritten = false;
            MakeRoomForSaves(folder);
            return;
        }

        // The main file is missing, empty or unusable: the backup is the previous good save.
        SaveLoadOutcome backup = TryUse(folder, DataFolder.BackupOf(SAVE_FILE_NAME), SaveLoadOutcome.LoadedBackup);
        if (backup == SaveLoadOutcome.LoadedBackup)
        {
            LastLoad = backup;
        }
        else
        {
            savedGames = new List<GameSave>(1) { new GameSave(createNew: true) };
            _listVersion = 1;
            GameSave.current = savedGames[0];
        }
        // The load writes at once, at start-up: the file is in place before the game goes on. It
        // tells what the next start finds again (the backup, or a fresh save): losing it loses nothing.
        Write(now: true, news: false);
        MakeRoomForSaves(folder);
    }

    // The saves of a game then make no garbage from the first: the writer's tables have grown, the
    // folder holds a buffer the size of a snapshot, and so does the copy later saves are told by.
    private static void MakeRoomForSaves(DataFolder folder)
    {
        ReadOnlySpan<byte> loaded = S._writer.Snapshot(savedGames, _listVersion);
        folder.ReserveRoom(loaded.Length);
        Keep(loaded, room: loaded.Length * 2);
    }

    // A copy of the snapshot handed over (or loaded), in room kept from save to save.
    private static void Keep(ReadOnlySpan<byte> bytes, int room)
    {
        if (S._handed.Length < bytes.Length) S._handed = new byte[Math.Max(bytes.Length, room)];
        bytes.CopyTo(S._handed);
        S._handedLength = bytes.Length;
    }

    // The same records as the last snapshot handed over: the bytes alike but for the change counter.
    private static bool SameAsHanded(ReadOnlySpan<byte> bytes, int versionAt)
    {
        ReadOnlySpan<byte> handed = S._handed.AsSpan(0, S._handedLength);
        if (bytes.Length != handed.Length || versionAt + 4 > bytes.Length) return false;
        return bytes[..versionAt].SequenceEqual(handed[..versionAt]) && bytes[(versionAt + 4)..].SequenceEqual(handed[(versionAt + 4)..]);
    }

    /// <summary>Writes <see cref="savedGames"/>, with <see cref="GameSave.current"/> placed in it.</summary>
    public static void Save()
    {
        if (GameSave.current is null)
        {
            if (_folder is null) return;
            Load(_folder);
        }
        SaveCurrentInSavedGames();
        Write(now: false);
    }

    /// <summary>Places <see cref="GameSave.current"/> in the list: at its index when that is a slot of the list, else appended.</summary>
    public static void SaveCurrentInSavedGames()
    {
        GameSave? save = GameSave.current;
        if (save is null) return;
        if (save.index >= 0 && save.index < savedGames.Count)
        {
            savedGames[save.index] = save;
        }
        else
        {
            save.index = savedGames.Count;
            savedGames.Add(save);
        }
        _listVersion++;
    }

    private static SaveLoadOutcome TryUse(DataFolder folder, string name, SaveLoadOutcome success)
    {
        DataResult read = folder.ReadAll(name, SaveFileReader.MaxFileBytes, out byte[] data);
        if (read.Status == DataStatus.Missing) return SaveLoadOutcome.Missing;
        if (read.Ok && data.Length == 0) return SaveLoadOutcome.Empty;

        SaveFileContent? content = read.Ok ? SaveFileReader.Read(data) : null;
        if (content is null)
        {
            // Unreadable, damaged, or no file at all (a folder, a pipe): keep it for a human to look
            // at, out of the way of the next write. If it cannot be moved, the folder never writes over it.
            folder.SetAside(name, out _);
            return read.Status is DataStatus.Failed or DataStatus.NotAFile ? SaveLoadOutcome.Unreadable : SaveLoadOutcome.Damaged;
        }

        foreach (GameSave save in content.Saves) SaveRepair.Repair(save);
        savedGames = content.Saves;
        _listVersion = content.Version;
        GameSave.current = savedGames[0];
        // Element 0 is the save in use whatever index it carries; a foreign index would make every
        // later save append instead of replacing it.
        GameSave.current.index = 0;
        return success;
    }

    /// <param name="now">Written on this thread before the call returns, else by the folder's writer.</param>
    /// <param name="news">Whether losing the write loses anything; when not given, whether the records changed since the last save.</param>
    private static void Write(bool now, bool? news = null)
    {
        if (_folder is null)
        {
            _unwritten = true;
            return;
        }
        ReadOnlySpan<byte> bytes = S._writer.Snapshot(savedGames, _listVersion);
        bool changed = news ?? (S._handedLength == 0 || !SameAsHanded(bytes, S._writer.VersionAt));
        Keep(bytes, room: bytes.Length * 2);
        _unwritten = false;
        if (now) _folder.WriteAtomic(FolderName, bytes, changed);
        else _folder.WriteLater(FolderName, bytes, changed);
    }
}

/// <summary>How the last load found the save file.</summary>
public enum SaveLoadOutcome
{
    None,
    /// <summary>The file was read.</summary>
    Loaded,
    /// <summary>The file was missing or unusable; the backup of the previous save was read.</summary>
    LoadedBackup,
    /// <summary>No file and no backup: a fresh save was made.</summary>
    Missing,
    /// <summary>An empty file and no backup: a fresh save was made.</summary>
    Empty,
    /// <summary>The file was damaged and set aside, with no usable backup: a fresh save was made.</summary>
    Damaged,
    /// <summary>The file could not be read, or was no regular file, and no backup could: a fresh save was made.</summary>
    Unreadable,
}
