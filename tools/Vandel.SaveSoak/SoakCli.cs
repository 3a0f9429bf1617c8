/*
 * Turns the command line into one soak run and its result into an exit code: 0 for no faults, 1
 * for faults, 2 for arguments it cannot use. Besides the two commands in the usage text it takes
 * the writer command, with which KillLoop starts this same program as its child.
 */
namespace Vandel.SaveSoak;

internal static class SoakCli
{
    public const string Usage =
        "usage: Vandel.SaveSoak fuzz [--files N] [--seed N] [--dir PATH]\n" +
        "       Vandel.SaveSoak kill [--rounds N] [--seed N] [--dir PATH]\n" +
        "  fuzz   loads N damaged copies of a real save (10000): none may throw, every one is read\n" +
        "         whole or set aside byte for byte, and a good save takes its place\n" +
        "  kill   runs a game that saves without pause in a child process and kills it at a random\n" +
        "         moment, N times (200): every start after a kill must find an intact save, no older\n" +
        "         than the last one the child saw written";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Comes before the check of the command names, which would turn the writer away with the
        // usage text.
        if (args.Length >= 2 && args[0] == KillLoop.WriterCommand) return KillLoop.Writer(args[1], output);
        if (args.Length == 0 || args[0] is not ("fuzz" or "kill"))
        {
            error.WriteLine(Usage);
            // The "or" belongs to the pattern, so both spellings are tested only when there is an
            // argument.
            return args.Length > 0 && args[0] is "-h" or "--help" ? 0 : 2;
        }

        int count = args[0] == "fuzz" ? 10_000 : 200;
        int seed = 1;
        string? dir = null;
        for (int i = 1; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // Either name sets the count for either command. A missing value, 0 or "abc" fails
                // the guard and ends in the default case; a good value is stepped over by the
                // extra i++.
                case "--files" or "--rounds" when int.TryParse(value, out int n) && n > 0:
                    count = n;
                    i++;
                    break;
                case "--seed" when int.TryParse(value, out int s):
                    seed = s;
                    i++;
                    break;
                case "--dir" when value is not null:
                    dir = value;
                    i++;
                    break;
                default:
                    error.WriteLine($"Cannot use '{args[i]}'{(value is null ? "" : $" '{value}'")}.");
                    error.WriteLine(Usage);
                    return 2;
            }
        }

        string root = dir ?? Path.Combine(Path.GetTempPath(), "vandel-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string summary = args[0] == "fuzz" ? Fuzz.Run(root, count, seed, out int faults) : KillLoop.Run(root, count, seed, out faults);
            output.WriteLine(summary);
            return faults == 0 ? 0 : 1;
        }
        finally
        {
            // Only the folder made here under a new name is removed; one given with --dir stays
            // for a look afterwards.
            if (dir is null)
            {
                // Failing to delete the temporary folder for these two reasons does not change the
                // run's exit code.
                try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
