/*
 * Run takes the bytes of one good save from SoakWorld, then for each file has Mutate damage a
 * copy, writes it to a folder of its own and has Check load it in a fresh world. Check answers
 * null for a pass or a text naming the fault, and adds to Run's three counters by reference. One
 * Random serves the whole run, so file 7 depends on the draws made for files 0 to 6; an added or
 * removed draw changes the files after it for a given seed.
 */
using System.Diagnostics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.SaveSoak;

/// <summary>
/// Damaged copies of a real save, made by a seeded random source: bit flips, overwritten, inserted,
/// deleted and repeated bytes, cuts, extreme numbers and plain garbage. Each is loaded as the game's
/// start loads it; none may throw, each must be read (and repaired) or set aside byte for byte with
/// a good save in its place, and the game must be left with a save it can play on.
/// </summary>
internal static class Fuzz
{
    public static string Run(string root, int files, int seed, out int faults)
    {
        byte[] original = SoakWorld.PlayedSave(Path.Combine(root, "original"));
        var random = new Random(seed);
        int read = 0, setAside = 0, empty = 0;
        faults = 0;
        string? first = null;
        var clock = Stopwatch.StartNew();

        for (int i = 0; i < files; i++)
        {
            byte[] damaged = Mutate(original, random);
            string folder = Path.Combine(root, "file-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(folder + SaveAndLoad.SAVE_FILE_NAME, damaged);

            string? fault;
            try
            {
                // An exception from the load becomes this file's fault, so the loop goes on to the
                // next file and the summary still gets printed.
                fault = Check(folder, damaged, ref read, ref setAside, ref empty);
            }
            catch (Exception e)
            {
                fault = $"{e.GetType().Name}: {e.Message}";
            }
            // The right side runs only for a fault, so faults counts faults alone; the value
            // before the increment is 0 just once, which keeps the first fault's text for the
            // summary.
            if (fault is not null && faults++ == 0) first = $"file {i}: {fault}";
            Directory.Delete(folder, recursive: true);
        }

        return $"Fuzz: {files} damaged saves (seed {seed}): {read} read and repaired, {setAside} set aside byte for byte, " +
               $"{empty} empty; {faults} faults{(first is null ? "" : $" (first: {first})")}; {clock.Elapsed.TotalSeconds:0.0} s.";
    }

    private static string? Check(string folder, byte[] damaged, ref int read, ref int setAside, ref int empty)
    {
        // Load flushes before it reads the dirty flag, so a save still dirty here is one the flush
        // did not bring to disk.
        var (outcome, save, dirty) = SoakWorld.Fresh(() => SoakWorld.Load(folder));
        if (SoakWorld.Unfit(save) is { } unfit) return unfit;
        if (dirty) return "the save did not reach the disk";
        switch (outcome)
        {
            case SaveLoadOutcome.Loaded:
                read++;
                return null;
            // An empty outcome is right only for a file of zero bytes; for a longer one the guard
            // fails and the default case reports it as a fault.
            case SaveLoadOutcome.Empty when damaged.Length == 0:
                empty++;
                break;
            case SaveLoadOutcome.Damaged:
                string aside = Path.Combine(folder, DataFolder.AsideOf(SaveAndLoad.SAVE_FILE_NAME, 1));
                if (!File.Exists(aside) || !File.ReadAllBytes(aside).AsSpan().SequenceEqual(damaged)) return "the damaged file was not kept whole";
                setAside++;
                break;
            default:
                return $"load outcome {outcome}";
        }
        // A second start on the same folder proves the replacement is on disk and not only in
        // memory. The counter has already gone up by then, so a file can count as set aside and as
        // a fault.
        var again = SoakWorld.Fresh(() => SoakWorld.Load(folder));
        return again.Outcome == SaveLoadOutcome.Loaded ? null : $"the save put in its place loads as {again.Outcome}";
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        byte[] bytes = Once(original, random);
        // About one file in four is damaged twice, the second time on top of the first damage.
        return random.Next(4) == 0 ? Once(bytes, random) : bytes;
    }

    private static byte[] Once(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        // Gives 0 for an empty list, which is no valid index, so callers check the count first.
        int At() => random.Next(Math.Max(1, bytes.Count));
        // Draws 0 to 8: an 8 goes to the default case, and so does a case whose guard fails, such
        // as 6 on a three-byte list. Some draws can leave the bytes as they were, for example an
        // overwrite with the same value.
        switch (random.Next(9))
        {
            case 0:
                for (int n = random.Next(1, 5); n > 0 && bytes.Count > 0; n--) bytes[At()] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                for (int n = random.Next(1, 9); n > 0 && bytes.Count > 0; n--) bytes[At()] = (byte)random.Next(256);
                break;
            case 2 when bytes.Count > 0:
                // The cut lies between 0 and the last index, so at least one byte goes; a cut at 0
                // leaves an empty file.
                int cut = random.Next(bytes.Count);
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            case 3:
                var inserted = new byte[random.Next(1, 17)];
                random.NextBytes(inserted);
                bytes.InsertRange(random.Next(bytes.Count + 1), inserted);
                break;
            case 4 when bytes.Count > 0:
                int from = At();
                // The upper bound of Next is exclusive, hence the + 1. From index 90 of 100 bytes,
                // 1 to 10 bytes go, never past the end.
                bytes.RemoveRange(from, random.Next(1, Math.Min(64, bytes.Count - from) + 1));
                break;
            case 5 when bytes.Count > 0:
                int start = At();
                var repeated = bytes.GetRange(start, random.Next(1, Math.Min(64, bytes.Count - start) + 1));
                bytes.InsertRange(random.Next(bytes.Count + 1), repeated);
                break;
            case 6 when bytes.Count >= 4:
                int extreme = random.Next(4) switch { 0 => int.MaxValue, 1 => int.MinValue, 2 => -1, _ => 0 };
                int at = random.Next(bytes.Count - 3);
                // Lowest byte first: int.MinValue is written as 00 00 00 80. The start is at most
                // Count - 4, so all four bytes fit.
                for (int k = 0; k < 4; k++) bytes[at + k] = (byte)(extreme >> (8 * k));
                break;
            case 7:
                for (int n = random.Next(1, 4); n > 0 && bytes.Count > 0; n--) bytes[At()] = random.Next(2) == 0 ? (byte)0 : (byte)0xFF;
                break;
            default:
                var garbage = new byte[random.Next(1, 2 * source.Length)];
                random.NextBytes(garbage);
                return garbage;
        }
        return bytes.ToArray();
    }
}
