using System.Diagnostics;
using System.Globalization;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.SaveSoak;

/// <summary>
/// A child process plays a game that does nothing but save: each save hands over a new marker,
/// and now and then it waits for the writer and says which marker is on disk. The parent kills it
/// (SIGKILL) at a moment drawn from a seeded random source, then starts the game on the folder as
/// a player's next launch would. Every start must find an intact save (never a fresh one, never a
/// damaged file set aside) whose marker is no older than the last one the child saw written.
/// </summary>
internal static class KillLoop
{
    public const string WriterCommand = "writer";

    public static string Run(string root, int rounds, int seed, out int faults)
    {
        string folder = Path.Combine(root, "game");
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        int intact = 0, midWrite = 0, fromBackup = 0, lost = 0, torn = 0, aside = 0;
        long behind = 0, maxBehind = 0;
        faults = 0;
        string? first = null;
        var clock = Stopwatch.StartNew();

        for (int round = 0; round < rounds; round++)
        {
            var (written, handed) = PlayAndKill(folder, waitForWrites: random.Next(1, 6), extraLines: random.Next(0, 400));
            // The killed child's own temporary file; the next child, holding the folder, removes it.
            bool tempLeft = Directory.EnumerateFileSystemEntries(folder, "vandel.txt.*.tmp").Any();

            var (outcome, save, _) = SoakWorld.Fresh(() => SoakWorld.Load(folder));
            int marker = save.stats?.best_amt_points ?? -1;
            string? fault = SoakWorld.Unfit(save);
            int asideNow = Directory.GetFileSystemEntries(folder, "*.damaged*").Length;
            if (asideNow > aside)
            {
                torn++;
                fault ??= "a damaged save was set aside";
            }
            aside = asideNow;
            if (outcome is not (SaveLoadOutcome.Loaded or SaveLoadOutcome.LoadedBackup)) fault ??= $"load outcome {outcome}";
            if (marker < written)
            {
                lost++;
                fault ??= $"marker {marker} on disk after {written} was written";
            }
            if (marker > handed) fault ??= $"marker {marker} was never handed over (last {handed})";

            if (fault is null)
            {
                intact++;
                if (tempLeft) midWrite++;
                if (outcome == SaveLoadOutcome.LoadedBackup) fromBackup++;
                behind += handed - marker;
                maxBehind = Math.Max(maxBehind, handed - marker);
            }
            else if (faults++ == 0)
            {
                first = $"round {round}: {fault}";
            }
        }

        return $"Kill loop: {rounds} kills of a saving game (seed {seed}): {intact} starts found an intact save " +
               $"({midWrite} killed mid-write, {fromBackup} from the backup), {lost} lost a written save, {torn} found a torn file; " +
               $"the save found was {(intact > 0 ? behind / (double)intact : 0):0.#} handed-over saves behind on average, {maxBehind} at most; " +
               $"{faults} faults{(first is null ? "" : $" (first: {first})")}; {clock.Elapsed.TotalSeconds:0.0} s.";
    }

    /// <summary>Starts the child, kills it once it said <paramref name="waitForWrites"/> markers were written and some lines more.</summary>
    private static (int Written, int Handed) PlayAndKill(string folder, int waitForWrites, int extraLines)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet Vandel.SaveSoak.dll", the child needs the assembly named; as its own executable, not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(KillLoop).Assembly.Location);
        start.ArgumentList.Add(WriterCommand);
        start.ArgumentList.Add(folder);

        using var child = Process.Start(start)!;
        int written = 0, handed = 0, seenWrites = 0, after = -1;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
        {
            Note(line, ref written, ref handed);
            if (line.StartsWith("written ", StringComparison.Ordinal) && ++seenWrites == waitForWrites) after = 0;
            if (after >= 0 && after++ == extraLines) break;
        }
        child.Kill();
        // What the child said before it died is still in the pipe.
        while ((line = child.StandardOutput.ReadLine()) is not null) Note(line, ref written, ref handed);
        child.WaitForExit();
        return (written, handed);
    }

    private static void Note(string line, ref int written, ref int handed)
    {
        int space = line.IndexOf(' ');
        if (space < 0 || !int.TryParse(line.AsSpan(space + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return;
        if (line.StartsWith("written ", StringComparison.Ordinal)) written = Math.Max(written, n);
        else if (line.StartsWith("handed ", StringComparison.Ordinal)) handed = Math.Max(handed, n);
    }

    /// <summary>The child: saves without pause from the marker on disk on, until it is killed.</summary>
    public static int Writer(string folder, TextWriter output)
    {
        // As a game does: the folder is this process's alone while it lives.
        using var held = DataFolderLock.Take(folder);
        if (held.StopsTheStart)
        {
            Console.Error.WriteLine(held.Describe());
            return 1;
        }
        return SoakWorld.Fresh<int>(() =>
        {
            SaveAndLoad.Load(new DataFolder(folder));
            GameSave save = GameSave.current!;
            int marker = save.stats!.best_amt_points;
            while (true)
            {
                marker++;
                save.stats!.best_amt_points = marker;
                save.stats.lifetime_amt_points = marker;
                save.options!.music_volume = marker % 100 / 100f;
                SaveAndLoad.Save();
                output.WriteLine("handed " + marker.ToString(CultureInfo.InvariantCulture));
                if (marker % 16 == 0)
                {
                    SaveAndLoad.Flush();
                    if (!SaveAndLoad.IsDirty) output.WriteLine("written " + marker.ToString(CultureInfo.InvariantCulture));
                }
                output.Flush();
            }
        });
    }
}
