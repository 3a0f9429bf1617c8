/*
 * Runs the finale in a simulated scene and checks what can be observed from outside. The nested
 * Finale harness marks challenges as completed, selects the finale and subscribes to its events
 * before play begins; Play then sets time zero and starts the game, and Until steps the scene to a
 * given moment. Events collect in one list in the order they are raised, so the main test can
 * check sequence, payload and time by index. Other tests cover a repeated start, the orbs' idle
 * motion and the draw order of the fusion sprites, the last on a scene of its own without the
 * harness.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// The finale played from its run's start, for sets of completed challenges: its outcome, its orbs
/// and counter, its events with their payloads and times, the camera, and what it leaves behind.
/// </summary>
public sealed class FinaleTests
{
    /// <summary>
    /// One event as heard: Payload is the index the event carried, or -1 for an event without an
    /// argument; Time is in seconds since Play.
    /// </summary>
    private sealed record Raised(string Name, int Payload, double Time);

    private sealed class Finale : IDisposable
    {
        /// <summary>
        /// The completed flags are written before the finale is chosen, and the subscriptions come
        /// last but still before Play, so that even an event at time zero is recorded. Wave sets
        /// are switched off so that only the finale plays.
        /// </summary>
        public Finale(IEnumerable<eChallenges> completed)
        {
            S = new SpawnerScene();
            S.Scene.Input.SetScreenSize(1920, 1080);
            S.Spawner.PlaysWaveSets = false;
            var data = S.Play.Challenges.challengeData;
            foreach (var c in completed) ChallengeCatalogue.CompletedFlag(data, c) = true;
            S.Choose(eChallenges.Finale);
            Manager = S.Spawner.GetComponent<FinaleManager>()!;
            Follow(nameof(FinaleManager.OnFinaleStarted));
            Follow(nameof(FinaleManager.OnFinaleSucceededStart));
            Follow(nameof(FinaleManager.OnFinaleFailedStart));
            Follow(nameof(FinaleManager.OnFinaleOrbCrashIntoMiddle));
            Follow(nameof(FinaleManager.OnFinaleSucceededStop));
            Follow(nameof(FinaleManager.OnFinaleFailedStop));
            Follow(nameof(FinaleManager.OnFinaleCompleted));
            FollowIndex(nameof(FinaleManager.OnFinaleFailCompletedChallengeSpawn));
            FollowIndex(nameof(FinaleManager.OnFinaleFailNotCompletedChallengeSpawn));
        }

        public SpawnerScene S { get; }
        public FinaleManager Manager { get; }
        public List<Raised> Events { get; } = new();
        public double Start { get; private set; }
        /// <summary>
        /// Start stays 0 until Play sets it, so before that this is the plain clock time.
        /// </summary>
        public double Now => S.Scene.Clock.Time - Start;

        private void Follow(string name) =>
            S.Play.Hook(typeof(FinaleManager), name, new Action(() => Events.Add(new Raised(name, -1, Now))));

        private void FollowIndex(string name) =>
            S.Play.Hook(typeof(FinaleManager), name, new Action<int>(i => Events.Add(new Raised(name, i, Now))));

        public void Play()
        {
            // Taken before the game starts, because an event raised during that call is already
            // stamped with Now.
            Start = S.Scene.Clock.Time;
            S.GameStarted(0f);
        }

        /// <summary>
        /// Steps until at least the given time since Play, and does nothing if that time has
        /// passed. The 1e-9 absorbs the rounding of summed steps, which could otherwise cost one
        /// frame too many.
        /// </summary>
        public void Until(double seconds, double step)
        {
            while (Now < seconds - 1e-9) S.Scene.Step(step);
        }

        public void Dispose() => S.Dispose();
    }

    // Stage1 and the fourteen challenges after it.
    private static IEnumerable<eChallenges> Fifteen() =>
        Enumerable.Range((int)eChallenges.Stage1, 15).Select(i => (eChallenges)i);

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and the set is built
    /// here.
    /// </summary>
    private static IEnumerable<eChallenges> Set(string name) => name switch
    {
        "none" => [],
        "fifteen" => Fifteen(),
        "intro and fifteen" => Fifteen().Append(eChallenges.Intro),
        "tutorial and fifteen" => Fifteen().Append(eChallenges.Tutorial),
        "finale and fifteen" => Fifteen().Append(eChallenges.Finale),
        "twenty" => Enumerable.Range((int)eChallenges.Stage1, 20).Select(i => (eChallenges)i),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Success and colour are judged separately. Adding Intro or Finale to the fifteen turns
    /// failure into success, yet the sixteenth orb stays grey and the counter stays at 1; adding
    /// Tutorial changes nothing. Twenty completed challenges colour all 16 orbs, and the counter
    /// stops at 0.
    /// </summary>
    [Theory]
    // set, succeeds, coloured orbs, counter at the end of the intro
    [InlineData("none", false, 0, 16)]
    [InlineData("fifteen", false, 15, 1)]
    [InlineData("tutorial and fifteen", false, 15, 1)]
    [InlineData("intro and fifteen", true, 15, 1)]
    [InlineData("finale and fifteen", true, 15, 1)]
    [InlineData("twenty", true, 16, 0)]
    public void The_finale_judges_the_completed_challenges_and_plays_its_outcome_to_the_end(string set, bool succeeds, int coloured, int counter)
    {
        using var f = new Finale(Set(set));
        var camera = f.S.Play.Camera;
        float startSize = camera.OrthographicSize;
        // Whole frames at 1/60 add up exactly to the failure's marks; the success's ever shorter
        // crash gaps are fractions of a frame, so it is stepped finer.
        double step = succeeds ? 1 / 600.0 : 1 / 60.0;
        // A failure may be one frame late, plus rounding. A success gets 0.04 s, which is 24 of
        // its steps, since small delays can add up over the sixteen crashes.
        double tolerance = succeeds ? 0.04 : 1 / 60.0 + 1e-6;
        f.Play();

        // The intro: the counter shows how many challenges are still missing once every orb is out.
        f.Until(6.25, step);
        // The last orb comes at 3.0 + 0.2 * 15 = 6.0 s, so at 6.25 s the counter has its final
        // value, 16 less the coloured orbs.
        Assert.Equal(counter, f.Manager.CompletedChallengesLeft);
        Assert.Equal(counter.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Manager._middleScreenText!.Value);
        var orbs = f.Manager.Orbs;
        Assert.Equal(16, orbs.Count);
        var sorted = f.Manager.SortedPalettes;
        for (int i = 0; i < 16; i++)
        {
            var orb = orbs[i]!.GetComponent<FinaleFailObject>()!;
            // The palettes are indexed only for coloured orbs, so the list may be shorter than 16.
            Color expected = i < coloured ? PaletteCatalogue.Normal(sorted[i]) : FinaleFailObject.Grey;
            Assert.Equal(expected, orb.primaryRend[0].Color);
            // On the circle of radius 3.5, the first at the top, then clockwise.
            float a = 22.5f * i * MathF.PI / 180f;
            // Sine gives x and cosine gives y, which puts orb 0 at (0, 3.5). Orb 4, at 90 degrees,
            // sits at (3.5, 0), which is clockwise as seen on screen.
            Assert.True(Vector3.Distance(new Vector3(3.5f * MathF.Sin(a), 3.5f * MathF.Cos(a), 0f), orbs[i]!.Transform.Position) < 1e-3f);
        }
        // The palettes of the orbs from the greatest hue down.
        for (int i = 1; i < sorted.Count; i++)
            Assert.True(FinaleManager.ToHsv(PaletteCatalogue.Normal(sorted[i - 1])).H >= FinaleManager.ToHsv(PaletteCatalogue.Normal(sorted[i])).H);

        if (succeeds)
        {
            f.Until(17.15, step);
            // Read before the crashes begin at 18.2 s, while the camera is zoomed out; the
            // comparison is to one decimal.
            Assert.Equal(10f, camera.OrthographicSize, 1);
        }
        // Just past the completion event, due at 31.825 s on success and 11.2 s on failure.
        f.Until(succeeds ? 31.9 : 11.3, step);

        string start = succeeds ? nameof(FinaleManager.OnFinaleSucceededStart) : nameof(FinaleManager.OnFinaleFailedStart);
        string stop = succeeds ? nameof(FinaleManager.OnFinaleSucceededStop) : nameof(FinaleManager.OnFinaleFailedStop);
        var events = f.Events;
        Assert.Equal(nameof(FinaleManager.OnFinaleStarted), events[0].Name);
        Assert.Equal(0.0, events[0].Time, tolerance);
        Assert.Equal(start, events[1].Name);
        Assert.Equal(1.0, events[1].Time, tolerance);
        // Positions 0 and 1 hold the start and the outcome, 2 to 17 the sixteen spawns, and the
        // rest begins at 18. An extra or missing event shifts all that follow and fails the test.
        var spawns = events.Skip(2).Take(16).ToList();
        for (int i = 0; i < 16; i++)
        {
            bool colouredOrb = i < coloured;
            Assert.Equal(colouredOrb ? nameof(FinaleManager.OnFinaleFailCompletedChallengeSpawn) : nameof(FinaleManager.OnFinaleFailNotCompletedChallengeSpawn), spawns[i].Name);
            // Each kind of orb counts from zero. With fifteen coloured, orb 14 carries 14 and the
            // grey orb 15 carries 0.
            Assert.Equal(colouredOrb ? i : i - coloured, spawns[i].Payload);
            Assert.Equal(3.0 + 0.2 * i, spawns[i].Time, tolerance);
        }
        var rest = events.Skip(18).ToList();
        int crashes = succeeds ? 16 : 0;
        Assert.All(rest.Take(crashes), e => Assert.Equal(nameof(FinaleManager.OnFinaleOrbCrashIntoMiddle), e.Name));
        // Comparing the whole remainder also proves that nothing else was raised after the
        // crashes.
        Assert.Equal([stop, nameof(FinaleManager.OnFinaleCompleted)], rest.Skip(crashes).Select(e => e.Name));
        Assert.Equal(succeeds ? 30.325 : 9.7, rest[crashes].Time, tolerance);
        Assert.Equal(succeeds ? 31.825 : 11.2, rest[crashes + 1].Time, tolerance);
        if (succeeds)
        {
            // The first orb reaches the centre 0.85 s into the crash at 18.2 s; the last starts after
            // fifteen gaps shrinking from 0.625 s, 5.109 s in all.
            Assert.Equal(19.05, rest[0].Time, tolerance);
            // Gap k lasts 0.625 * (1 - 0.065 * k) for k from 0 to 14, and those k add up to 105.
            // The sum is 0.625 * 8.175 = 5.109 s, so the last orb arrives at about 24.16 s. The
            // last gap is only 0.056 s.
            Assert.Equal(19.05 + 0.625 * (15 - 0.065 * 105), rest[15].Time, tolerance);
        }

        // After either outcome: the orbs are gone and the camera returns to its size.
        Assert.Null(f.Manager.OrbsParent);
        Assert.All(orbs, o => Assert.True(o!.IsDestroyed));
        Assert.False(f.Manager.IsRunning);
        // The camera is still on its way back when the finale completes, so it gets another 1.6 s.
        f.Until(f.Now + 1.6, 1 / 60.0);
        Assert.Equal(startSize, camera.OrthographicSize, 3);

        var text = f.Manager._middleScreenText!;
        if (succeeds)
        {
            Assert.Equal(eChallenges.Rainbow, f.S.Play.Challenges.GetCurrentChallenge());
            Assert.Equal(eColorPalettes.Rainbow, f.S.Play.Palettes.GetColorPalette());
            // After a success the text stays enabled but is shrunk and faded to nothing; after a
            // failure it is disabled, emptied and back at full scale.
            Assert.True(text.Enabled);
            Assert.Equal(0f, text.Transform.LocalScale.X, 3);
            Assert.Equal(0f, text.Alpha, 3);
        }
        else
        {
            Assert.NotEqual(eChallenges.Rainbow, f.S.Play.Challenges.GetCurrentChallenge());
            Assert.False(text.Enabled);
            Assert.Equal("", text.Value);
            Assert.Equal(Vector3.One, text.Transform.LocalScale);
        }
    }

    [Fact]
    public void A_second_start_while_the_finale_runs_is_ignored()
    {
        using var f = new Finale(Set("twenty"));
        var camera = f.S.Play.Camera;
        // Taken before play, so the last check would notice if the second start had adopted the
        // zoomed size as the one to return to.
        float startSize = camera.OrthographicSize;
        f.Play();
        // Zoomed out half way when the second start comes.
        f.Until(12, 1 / 60.0);
        var parent = f.Manager.OrbsParent;
        f.Manager.StartFinale();

        Assert.Same(parent, f.Manager.OrbsParent);
        // Well past 31.825 s, when a success completes, so a second run's early events would be in
        // the list too.
        f.Until(35, 1 / 60.0);
        Assert.Single(f.Events, e => e.Name == nameof(FinaleManager.OnFinaleStarted));
        Assert.Single(f.Events, e => e.Name == nameof(FinaleManager.OnFinaleCompleted));
        Assert.Equal(startSize, camera.OrthographicSize, 3);
    }

    [Fact]
    public void Coloured_orbs_idle_once_grown_and_take_a_random_turn_while_grey_ones_only_shake()
    {
        using var f = new Finale(Set("fifteen"));
        f.Play();
        // Half a second after the sixteenth orb appears, time enough for it to reach full scale.
        f.Until(6.5, 1 / 60.0);

        var coloured = f.Manager.Orbs[0]!.GetComponent<FinaleFailObject>()!;
        // With fifteen completed, the last orb is the only grey one.
        var grey = f.Manager.Orbs[15]!.GetComponent<FinaleFailObject>()!;
        Assert.True(coloured.IsIdling);
        Assert.False(grey.IsIdling);
        // Turned about z, and either way up: its depth axis points straight at or away from the camera.
        var depth = Vector3.Transform(Vector3.UnitZ, coloured.RenderersParent!.LocalRotation);
        Assert.Equal(1f, MathF.Abs(depth.Z), 3);
        Assert.Equal(1f, grey.Transform.LocalScale.X, 3);
        Assert.Equal(Quaternion.Identity, grey.RenderersParent!.LocalRotation);
    }

    [Fact]
    public void The_fusion_is_drawn_with_the_play_field_over_the_orbs_it_takes_in_and_under_the_screen_s_flash_and_covers()
    {
        using var s = new Scripts.ScriptScene();
        var finale = s.Spawner.GetComponent<FinaleManager>()!;
        // Inactive objects are included, as the fusion's sprites may be switched off while it is
        // not playing.
        var fusion = finale.FinaleDirector!.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        Assert.Equal(["Core", "Shockwave"], fusion.Select(r => r.GameObject.Name).Order());
        var orb = s.Scene.Instantiate(finale.Prefab_Fail_ChallengeCompleted!);
        // The highest order among the orb's sprites and the lowest among the flash and covers
        // bound the fusion, so passing both comparisons holds against every one of those sprites.
        int orbs = orb.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Max(r => r.SortOrder);
        var over = s.Scene.FindWithTag(PaletteManager.BlackoutScreenTag)!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
            .Append(s.Scene.Find(EffectTemplates.ScreenFlashName)!.GetComponent<SpriteRenderer>()!)
            .Min(r => r.SortOrder);
        foreach (var r in fusion)
        {
            Assert.True(r.SortOrder > orbs, $"The fusion's {r.GameObject.Name} is drawn at {r.SortOrder}, under the orbs at {orbs}.");
            Assert.True(r.SortOrder < over, $"The fusion's {r.GameObject.Name} is drawn at {r.SortOrder}, over the flash and covers from {over}.");
        }
    }
}
