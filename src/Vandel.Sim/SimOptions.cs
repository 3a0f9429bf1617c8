using Vandel.Game;

internal sealed record SimOptions(double Seconds, ulong Seed, int Fps, string? Challenge, bool Bench, string? DataDir)
{
    /// <summary>The time cap when none is given: a minute, or long enough for one challenge to be decided.</summary>
    public const double DefaultSeconds = 60, DefaultChallengeSeconds = 900;

    /// <summary>How well the bot plays, 0 (never touches the screen) to 1 (a strong player).</summary>
    public double Skill { get; init; } = 1;

    /// <summary>Play the whole campaign from the save, then the endless mode.</summary>
    public bool Campaign { get; init; }

    /// <summary>Several seeds, each a game of its own, played in parallel; null for the one <see cref="Seed"/>.</summary>
    public IReadOnlyList<ulong>? Seeds { get; init; }

    /// <summary>Pace frames at the frame rate, asleep in between, as the web host does (cold caches and clocks included).</summary>
    public bool RealTime { get; init; }

    /// <summary>With --bench: how many times the measured game is played, each in a fresh scene.</summary>
    public int Repeat { get; init; } = 1;

    /// <summary>With --bench: play a whole game first, unmeasured, so the measured ones run optimised code.</summary>
    public bool WarmGame { get; init; } = true;

    /// <summary>
    /// A challenge played first, unmeasured, in a scene of its own, as the web host warms up before its
    /// first page (--warm-up NAME): the measured game then meets the process as a host's first game does.
    /// </summary>
    public string? WarmUpChallenge { get; init; }

    /// <summary>After the warm-up, tell frame by frame what allocated and what did it.</summary>
    public bool Allocations { get; init; }

    /// <summary>
    /// Build and encode each frame's draw list even in a plain run (--draw). Measuring runs (--bench,
    /// --allocations, --realtime) always draw, as the web host does; a plain run does not unless asked.
    /// </summary>
    public bool Draw { get; init; }

    /// <summary>Whether the frames are drawn and encoded: only when someone reads them.</summary>
    public bool Draws => Draw || Bench || Allocations || RealTime;

    public static SimOptions? Parse(string[] args, TextWriter error)
    {
        double? seconds = null;
        double skill = 1;
        ulong seed = 1;
        int fps = 60;
        string? challenge = null, dataDir = null, warmUp = null;
        bool bench = false, campaign = false, realTime = false, allocations = false, warmGame = true, draw = false;
        int repeat = 1;
        List<ulong>? seeds = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool Need(out string v)
            {
                v = value ?? "";
                if (value is null) { error.WriteLine($"{a} needs a value."); return false; }
                i++;
                return true;
            }
            switch (a)
            {
                case "--seconds":
                    if (!Need(out var s) || !double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var cap) || !(cap > 0) || cap > 86_400)
                    { error.WriteLine($"--seconds takes a number of seconds above 0, not '{s}'."); return null; }
                    seconds = cap;
                    break;
                case "--skill":
                    if (!Need(out var k) || !double.TryParse(k, System.Globalization.CultureInfo.InvariantCulture, out skill) || !(skill >= 0) || skill > 1)
                    { error.WriteLine($"--skill takes a number from 0 to 1, not '{k}'."); return null; }
                    break;
                case "--seed":
                    if (!Need(out var sd) || !ulong.TryParse(sd, out seed)) { error.WriteLine($"--seed takes a whole number, not '{sd}'."); return null; }
                    break;
                case "--fps":
                    if (!Need(out var f) || !int.TryParse(f, out fps) || fps < 1 || fps > 240) { error.WriteLine($"--fps takes 1 to 240, not '{f}'."); return null; }
                    break;
                case "--challenge":
                    if (!Need(out var c)) return null;
                    // Count only counts the challenges; it is not one to play.
                    if (!Enum.TryParse<eChallenges>(c, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed) || int.TryParse(c, out _)
                        || parsed == eChallenges.Count)
                    {
                        error.WriteLine($"No challenge named '{c}'. Known: {string.Join(", ", Enum.GetValues<eChallenges>().Where(v => v != eChallenges.Count))}.");
                        return null;
                    }
                    challenge = parsed.ToString();
                    break;
                case "--warm-up":
                    if (!Need(out var w)) return null;
                    if (!Enum.TryParse<eChallenges>(w, ignoreCase: true, out var warmParsed) || !Enum.IsDefined(warmParsed) || int.TryParse(w, out _)
                        || warmParsed == eChallenges.Count)
                    {
                        error.WriteLine($"No challenge named '{w}' to warm up with.");
                        return null;
                    }
                    warmUp = warmParsed.ToString();
                    break;
                case "--data-dir":
                    if (!Need(out var d)) return null;
                    dataDir = d;
                    break;
                case "--seeds":
                    if (!Need(out var range) || ParseSeeds(range) is not { } parsedSeeds)
                    { error.WriteLine($"--seeds takes a range A..B of whole numbers, at most 1000 of them, not '{range}'."); return null; }
                    seeds = parsedSeeds;
                    break;
                case "--campaign": campaign = true; break;
                case "--bench": bench = true; break;
                case "--realtime": realTime = true; break;
                case "--allocations": allocations = true; break;
                case "--draw": draw = true; break;
                case "--cold": warmGame = false; break;
                case "--repeat":
                    if (!Need(out var rp) || !int.TryParse(rp, out repeat) || repeat < 1 || repeat > 100) { error.WriteLine($"--repeat takes 1 to 100, not '{rp}'."); return null; }
                    break;
                case "-h" or "--help": return null;
                default:
                    error.WriteLine($"Unknown option '{a}'.");
                    return null;
            }
        }
        if (campaign && challenge is not null) { error.WriteLine("--campaign plays every challenge: it takes no --challenge."); return null; }
        if (seeds is not null && !campaign && challenge is null) { error.WriteLine("--seeds goes with --campaign or --challenge."); return null; }
        double defaultSeconds = campaign ? Vandel.Sim.Campaign.CampaignOptions.DefaultSeconds : challenge is null ? DefaultSeconds : DefaultChallengeSeconds;
        return new SimOptions(seconds ?? defaultSeconds, seed, fps, challenge, bench, dataDir)
        {
            Skill = skill,
            Campaign = campaign,
            Seeds = seeds,
            RealTime = realTime,
            Allocations = allocations,
            Draw = draw,
            Repeat = repeat,
            WarmGame = warmGame,
            WarmUpChallenge = warmUp,
        };
    }

    // A..B, both ends included; a single number is a range of one.
    private static List<ulong>? ParseSeeds(string range)
    {
        var parts = range.Split("..");
        if (parts.Length > 2 || !ulong.TryParse(parts[0], out var from)) return null;
        ulong to = from;
        if (parts.Length == 2 && !ulong.TryParse(parts[1], out to)) return null;
        if (to < from || to - from >= 1000) return null;
        var seeds = new List<ulong>();
        for (ulong s = from; ; s++)
        {
            seeds.Add(s);
            if (s == to) break;
        }
        return seeds;
    }
}
