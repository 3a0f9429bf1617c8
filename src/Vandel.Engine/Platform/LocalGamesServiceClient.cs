using System.Buffers;
using System.Text.Json;

namespace Vandel.Engine;

/// <summary>
/// A games service kept on this machine: the player is signed in as soon as the client is set up,
/// and achievement progress and each leaderboard's best scores (the <see cref="MaxScoresKept"/>
/// highest) live in one small file of the data folder, written atomically by the folder's writer, off
/// the caller's thread and in order (<see cref="DataFolder.WriteLater"/>): a kill leaves the previous
/// or the newest file, and the folder's flush on quit writes the last one. Every answer comes inside
/// the call. A file that cannot be read is set aside and the client starts empty; while the last
/// write of the file has failed, a change answers false, and every value stays in memory for the
/// next write, which holds them all. Given its
/// <see cref="GamesServiceScreens"/>, it shows its achievements and leaderboard screens over the game.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The JSON writer kept for the file writes into a managed buffer only: it holds nothing to release.")]
public sealed class LocalGamesServiceClient : IGamesServiceClient
{
    public const string FileName = "games-service.json";

    // The file is ours, but it sits in a folder the player can edit: bound what we are willing to read.
    private const int MaxFileBytes = 1 << 20;
    private const int MaxEntries = 4096;

    // Every achievement unlocked and every board full stay well under this.
    private const int ReservedFileBytes = 4096;

    /// <summary>How many scores a leaderboard keeps, best first.</summary>
    public const int MaxScoresKept = 10;

    private readonly DataFolder _folder;
    private readonly Action<string>? _log;
    private readonly Func<bool>? _logging;
    // Room for a game's achievements from the start: an unlock in play grows nothing.
    private readonly Dictionary<string, double> _progress = new(64, StringComparer.Ordinal);
    private readonly Dictionary<string, List<long>> _scores = new(StringComparer.Ordinal);
    private bool _debugLog;
    private bool _initialized;

    // The file is put together here at every change, in the same buffer and by the same writer.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _json;

    /// <param name="folder">Where the file lives.</param>
    /// <param name="log">Receives the client's diagnostic messages while its debug log is on.</param>
    /// <param name="screens">Shows the client's screens; without them opening one only logs.</param>
    /// <param name="logging">Whether <paramref name="log"/> writes at the moment; a message is only put together when it does. Always, when not given.</param>
    public LocalGamesServiceClient(DataFolder folder, Action<string>? log = null, GamesServiceScreens? screens = null, Func<bool>? logging = null)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        _log = log;
        _logging = logging;
        Screens = screens;
        _json = new Utf8JsonWriter(_buffer);
    }

    // Whether a diagnostic message would reach anyone: otherwise it is not even made.
    private bool Logging => _debugLog && _log is not null && (_logging?.Invoke() ?? true);

    public GamesServiceScreens? Screens { get; }

    public bool IsActive { get; private set; }

    public bool IsSignedIn { get; private set; }

    public GamesServiceConfiguration CreateDefaultConfiguration() => new();

    public void EnableDebugLog(bool enabled) => _debugLog = enabled;

    public void Initialize(GamesServiceConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (_initialized) return;
        _initialized = true;
        Load();
        // A board's list is made now: the first score of a save comes at a run's end, in play.
        foreach (string id in configuration.Leaderboards)
            if (!string.IsNullOrEmpty(id) && !_scores.ContainsKey(id) && _scores.Count < MaxEntries)
                _scores[id] = NewBoard();
        // The file's later writes take buffers kept ready, whatever the game's other files take.
        _folder.ReserveRoom(ReservedFileBytes);
    }

    public void Activate() => IsActive = true;

    public void SignIn(Action<bool> completed)
    {
        IsSignedIn = _initialized;
        if (Logging) Debug(IsSignedIn ? "signed in" : "sign-in refused: the client is not set up");
        completed?.Invoke(IsSignedIn);
    }

    public void LoadAchievements() { }

    public void ShowAchievements()
    {
        if (Logging) Debug($"{CountUnlocked()} achievements unlocked");
        if (_initialized) Screens?.ShowAchievements(IsUnlocked);
    }

    public void ShowLeaderboard(string id)
    {
        id ??= "";
        var scores = GetTopScores(id);
        if (Logging) Debug(scores.Count > 0 ? $"best score on {id}: {scores[0]}" : $"no score on {id}");
        if (_initialized) Screens?.ShowLeaderboard(id, scores);
    }

    public void ReportProgress(string id, double progress, Action<bool> completed)
    {
        if (!IsSignedIn || string.IsNullOrEmpty(id) || double.IsNaN(progress))
        {
            completed?.Invoke(false);
            return;
        }
        progress = Math.Clamp(progress, 0.0, 100.0);
        bool ok = true;
        // Progress never goes back, so a late or repeated report cannot undo an unlock.
        if (!_progress.TryGetValue(id, out double old) || progress > old)
        {
            _progress[id] = progress;
            ok = Save();
        }
        if (Logging) Debug($"progress {progress} on {id}: {(ok ? "kept" : "not written")}");
        completed?.Invoke(ok);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        if (!IsSignedIn || string.IsNullOrEmpty(leaderboardId))
        {
            completed?.Invoke(false);
            return;
        }
        bool ok = true;
        if (Insert(leaderboardId, score)) ok = Save();
        if (Logging) Debug($"score {score} on {leaderboardId}: {(ok ? "kept" : "not written")}");
        completed?.Invoke(ok);
    }

    /// <summary>The progress in percent reported so far for an achievement, 0 when none was.</summary>
    public double GetProgress(string id) => _progress.TryGetValue(id, out double p) ? p : 0.0;

    /// <summary>Whether an achievement has reached 100 percent.</summary>
    public bool IsUnlocked(string id) => GetProgress(id) >= 100.0;

    /// <summary>The best score reported to a leaderboard, or null when none was.</summary>
    public long? GetBestScore(string leaderboardId) =>
        _scores.TryGetValue(leaderboardId, out var s) && s.Count > 0 ? s[0] : null;

    /// <summary>The leaderboard's kept scores, best first; empty when none was reported.</summary>
    public IReadOnlyList<long> GetTopScores(string leaderboardId) =>
        _scores.TryGetValue(leaderboardId, out var s) ? s : Array.Empty<long>();

    /// <summary>Files a score among the best kept; false when it is too low to be kept.</summary>
    private bool Insert(string leaderboardId, long score)
    {
        if (!_scores.TryGetValue(leaderboardId, out var list))
        {
            if (_scores.Count >= MaxEntries) return false;
            _scores[leaderboardId] = list = NewBoard();
        }
        int at = 0;
        while (at < list.Count && list[at] >= score) at++; // an equal score goes after the earlier one
        if (at >= MaxScoresKept) return false;
        list.Insert(at, score);
        if (list.Count > MaxScoresKept) list.RemoveAt(list.Count - 1);
        return true;
    }

    // Room for the best scores and the one filed among them before the last falls off: a full board's
    // new best grows nothing.
    private static List<long> NewBoard() => new(MaxScoresKept + 1);

    private int CountUnlocked()
    {
        int n = 0;
        foreach (var p in _progress.Values) if (p >= 100.0) n++;
        return n;
    }

    // ---------------------------------------------------------------- the file

    private void Load()
    {
        DataResult read = _folder.ReadAll(FileName, MaxFileBytes, out byte[] data);
        if (read.Status == DataStatus.Missing) return;
        if (read.Ok && TryParse(data)) return;
        _progress.Clear();
        _scores.Clear();
        // Unreadable or foreign: keep it for a human and start empty. A folder we cannot read stays as it is.
        if (read.Status != DataStatus.Failed) _folder.SetAside(FileName, out _);
        if (Logging) Debug($"{FileName} could not be read: {read.Message ?? "not a record of ours"}");
    }

    private bool TryParse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("achievements", out var achievements) && achievements.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in achievements.EnumerateObject())
                {
                    if (_progress.Count >= MaxEntries) break;
                    if (entry.Name.Length > 0 && entry.Value.ValueKind == JsonValueKind.Number &&
                        entry.Value.TryGetDouble(out double p) && double.IsFinite(p))
                        _progress[entry.Name] = Math.Clamp(p, 0.0, 100.0);
                }
            }
            if (root.TryGetProperty("scores", out var lists) && lists.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in lists.EnumerateObject())
                {
                    if (entry.Name.Length == 0 || entry.Value.ValueKind != JsonValueKind.Array) continue;
                    int taken = 0;
                    foreach (var item in entry.Value.EnumerateArray())
                    {
                        if (taken++ >= MaxEntries) break;
                        if (item.ValueKind == JsonValueKind.Number && item.TryGetInt64(out long s)) Insert(entry.Name, s);
                    }
                }
            }
            // A board with no list in the file still has its best there (it is written beside the lists): the best alone makes its list.
            if (root.TryGetProperty("bestScores", out var best) && best.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in best.EnumerateObject())
                {
                    if (entry.Name.Length > 0 && entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt64(out long s)
                        && !_scores.ContainsKey(entry.Name))
                        Insert(entry.Name, s);
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
    }

    private bool Save()
    {
        var buffer = _buffer;
        buffer.ResetWrittenCount();
        _json.Reset(buffer);
        var writer = _json;
        writer.WriteStartObject();
        writer.WriteStartObject("achievements");
        foreach (var (id, p) in _progress) writer.WriteNumber(id, p);
        writer.WriteEndObject();
        writer.WriteStartObject("bestScores");
        foreach (var (id, s) in _scores) if (s.Count > 0) writer.WriteNumber(id, s[0]);
        writer.WriteEndObject();
        writer.WriteStartObject("scores");
        foreach (var (id, s) in _scores)
        {
            // A board made ready that has no score yet is not written: the file stays as it was.
            if (s.Count == 0) continue;
            writer.WriteStartArray(id);
            foreach (long score in s) writer.WriteNumberValue(score);
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        // What the writer did with the last file is known by now or soon; the new one goes after it.
        bool lastFailed = _folder.WriteState(FileName) == DataWriteState.Failed;
        if (lastFailed && Logging) Debug($"the last write of {FileName} failed; writing it again");
        _folder.WriteLater(FileName, buffer.WrittenSpan);
        return !lastFailed;
    }

    private void Debug(string message)
    {
        if (_debugLog) _log?.Invoke("games service: " + message);
    }
}
