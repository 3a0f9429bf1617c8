using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Vandel.Game;
using static Vandel.Game.eChallenges;

namespace Vandel.Game.Tests.Hub;

/// <summary>
/// The facts each row holds for the rest of the game: which list of the continuous mode it is
/// picked from, how it is opened, its places in the first frame's restating of achievements and in
/// the palette service's subscriptions, and what a value outside the catalogue is; and that the
/// game's code asks the rows rather than comparing with a named challenge.
/// </summary>
public sealed class ChallengeCatalogueTests
{
    private static readonly eChallenges[] Campaign = [Stage1, Stage2, Boss1, Stage3, Stage4, Boss2, Stage5, Stage6, Boss3];

    // The challenges a random pick falls back to once nothing is left and the finale is open.
    private static readonly eChallenges[] Others =
    [
        Swipes, Flickers, Leaking, Hoops, Speedrun1, Rings, Predator, SuperHot, Duet, Speedrun2,
        Inverse, ThreatShift, Minefield, Fog, Speedrun3, Blackout, Glitch, Mirror, Rainbow,
    ];

    [Fact]
    public void The_continuous_mode_picks_the_campaign_and_the_others_and_never_the_scripted_three()
    {
        Assert.Equal(Campaign, GroupOf(ChallengeGroup.Campaign));
        Assert.Equal(Others, GroupOf(ChallengeGroup.Other));
        Assert.Equal([Intro, Tutorial, Finale], GroupOf(ChallengeGroup.None));
        Assert.Equal(ChallengeGroup.None, ChallengeCatalogue.Endless.Group);

        foreach (var c in Enum.GetValues<eChallenges>())
            Assert.Equal(Campaign.Contains(c), GameManager.IsCampaignChallenge(c));
    }

    private static eChallenges[] GroupOf(ChallengeGroup group) =>
        [.. ChallengeCatalogue.All.Where(r => r.Group == group).Select(r => r.Challenge)];

    [Fact]
    public void The_first_frame_restates_the_achievements_in_its_own_order_leaving_out_the_intro_and_the_bosses()
    {
        eChallenges[] order =
        [
            Blackout, Fog, Glitch, Inverse, Minefield, Mirror, Predator, Rainbow, Rings, Speedrun1, Speedrun2, Speedrun3,
            Stage1, Stage2, Stage3, Stage4, Stage5, Stage6, Finale, SuperHot, Swipes, ThreatShift, Tutorial, Hoops,
            Flickers, Leaking, Duet,
        ];
        Assert.Equal(order, ChallengeCatalogue.RestatedAchievements.Select(r => r.Challenge));
        Assert.Equal(Enumerable.Range(1, order.Length), ChallengeCatalogue.RestatedAchievements.Select(r => r.AchievementRestatedAt!.Value));
        Assert.All(ChallengeCatalogue.RestatedAchievements, r => Assert.NotNull(r.Achievement));
    }

    [Fact]
    public void Each_completion_the_palette_service_follows_has_a_place_of_its_own()
    {
        var places = ChallengeCatalogue.All.Where(r => r.PaletteFollowedAt is not null).Select(r => r.PaletteFollowedAt!.Value).ToList();
        Assert.Equal(places.Count, places.Distinct().Count());
        // Only what the spawner completes can be followed on the spawner's event.
        Assert.All(ChallengeCatalogue.All.Where(r => r.PaletteFollowedAt is not null), r => Assert.True(r.CompletedBySpawner, $"{r.Challenge}"));
    }

    [Fact]
    public void Only_the_intro_opens_again_after_a_reset_and_only_the_tutorial_is_always_open()
    {
        Assert.Equal([Intro], ChallengeCatalogue.Flagged.Where(r => r.Opening == ChallengeOpening.AfterReset).Select(r => r.Challenge));
        Assert.Equal([Tutorial], ChallengeCatalogue.Flagged.Where(r => r.Opening == ChallengeOpening.Always).Select(r => r.Challenge));
    }

    [Theory]
    [InlineData(Count)]
    [InlineData((eChallenges)33)]
    [InlineData((eChallenges)(-1))]
    public void A_value_outside_the_catalogue_and_the_endless_challenge_changes_nothing(eChallenges value)
    {
        Assert.Null(ChallengeCatalogue.Find(value));
        var row = ChallengeCatalogue.Of(value);
        Assert.Same(PlayerRules.Plain, row.Player);
        Assert.Same(ChallengeSounds.Plain, row.Sounds);
        Assert.Equal(RingRule.Dodge, row.Rings);
        Assert.Null(row.Flags);
        Assert.False(row.IsEndless);
        Assert.False(row.IsScripted);
        Assert.Equal(ChallengeGroup.None, row.Group);
        Assert.Equal(ChallengeScript.None, row.Script);
        Assert.False(ChallengeCatalogue.HasFlags(value));
    }

    [Fact]
    public void The_endless_challenge_has_a_row_of_its_own_beside_the_catalogue()
    {
        var row = ChallengeCatalogue.Of(Endless);
        Assert.Same(ChallengeCatalogue.Endless, row);
        Assert.Same(row, ChallengeCatalogue.Find(Endless));
        Assert.True(row.IsEndless);
        Assert.False(row.PlaysContinuous);
        Assert.Equal(eChallengType.Endless, row.Objective.Kind);
        Assert.Null(row.Achievement);
        Assert.DoesNotContain(row, ChallengeCatalogue.All);
        Assert.Equal(ChallengeCatalogue.All.Length + 1, ChallengeCatalogue.Flagged.Length);
        Assert.All(ChallengeCatalogue.All, r => Assert.False(r.IsEndless, $"{r.Challenge}"));
    }

    [Theory]
    [InlineData(Intro, false, false)]
    [InlineData(Finale, false, false)]
    [InlineData(Tutorial, true, false)]
    [InlineData(Stage1, true, true)]
    [InlineData(Duet, true, true)]
    [InlineData(Endless, false, true)]
    public void The_scripted_two_and_the_endless_modes_play_outside_the_continuous_mode_and_the_tutorial_shows_no_lives(
        eChallenges challenge, bool continuous, bool lives)
    {
        var row = ChallengeCatalogue.Of(challenge);
        Assert.Equal(continuous, row.PlaysContinuous);
        Assert.Equal(lives, row.ShowsLives);
    }

    // ---------------------------------------------------------------- no named challenge outside the catalogue

    // A comparison with a named challenge, in any of the forms C# has for one: an equality either way
    // round, a case, a pattern (with its not, or and and) and a switch expression's arm.
    private static readonly Regex NamedChallengeComparison = new(
        @"(==|!=)\s*eChallenges\.\w|eChallenges\.\w+\s*(==|!=|=>)|\bcase\s+eChallenges\.|\bis\s+(not\s+)?\(?\s*eChallenges\.|\b(or|and)\s+(not\s+)?eChallenges\.",
        RegexOptions.CultureInvariant);

    // The catalogue is where challenges are named; everything else asks its rows.
    private static readonly string[] Catalogue = ["core/ChallengeCatalogue.cs"];

    [Fact]
    public void No_game_file_outside_the_catalogue_compares_with_a_named_challenge()
    {
        string game = GameSourceFolder();
        var found = new List<string>();
        int files = 0;
        foreach (var path in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(game, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            files++;
            if (Catalogue.Contains(relative)) continue;
            var lines = File.ReadAllLines(path);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = CodeOf(lines[i]);
                if (NamedChallengeComparison.IsMatch(code)) found.Add($"{relative}:{i + 1}: {lines[i].Trim()}");
            }
        }

        Assert.True(files > 100, $"Only {files} source files found under {game}.");
        Assert.True(found.Count == 0,
            "Ask the challenge's row (ChallengeCatalogue.Of) what it changes rather than comparing with a named challenge:\n"
            + string.Join("\n", found));
    }

    [Theory]
    [InlineData("if (c == eChallenges.Duet) x();", true)]
    [InlineData("if (eChallenges.Duet != c) x();", true)]
    [InlineData("case eChallenges.Fog:", true)]
    [InlineData("bool b = c is eChallenges.Intro;", true)]
    [InlineData("bool b = c is not (eChallenges.Intro or eChallenges.Finale);", true)]
    [InlineData("eChallenges.Predator => _predator,", true)]
    [InlineData("SetChallenge(eChallenges.Tutorial, true);", false)]
    [InlineData("public static event Action? OnFogCompleted { add => CompletionEvent(eChallenges.Fog).Add(value); }", false)]
    [InlineData("for (int i = 0; i < (int)eChallenges.Count; i++)", false)]
    [InlineData("// once c == eChallenges.Duet held here", false)]
    public void The_scan_sees_every_form_of_comparison_and_only_those(string line, bool comparison) =>
        Assert.Equal(comparison, NamedChallengeComparison.IsMatch(CodeOf(line)));

    // The line without its comment, so a comment may still tell of a challenge by name.
    private static string CodeOf(string line)
    {
        int comment = line.IndexOf("//", StringComparison.Ordinal);
        return comment < 0 ? line : line[..comment];
    }

    // Found above this file where it was compiled, or else above the tests' output folder.
    private static string GameSourceFolder([CallerFilePath] string here = "")
    {
        foreach (string start in new[] { Path.GetDirectoryName(here) ?? "", AppContext.BaseDirectory })
            for (var dir = Directory.Exists(start) ? new DirectoryInfo(start) : null; dir is not null; dir = dir.Parent)
            {
                string game = Path.Combine(dir.FullName, "src", "Vandel.Game");
                if (Directory.Exists(game)) return game;
            }
        throw new DirectoryNotFoundException($"No src/Vandel.Game above {here} or {AppContext.BaseDirectory}.");
    }
}
