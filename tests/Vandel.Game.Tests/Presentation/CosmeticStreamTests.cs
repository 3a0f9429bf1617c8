/*
 * Checks in two ways that random looks leave the game's random stream alone. The intro test plays
 * the intro with and without its orbs and compares the game stream's next values. The theory wraps
 * both of a scene's streams in counters, runs one look for two seconds, and expects draws from the
 * cosmetic stream and none from the game's.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Scripts;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Presentation;

/// <summary>
/// Looks never change play: what is drawn at random only for the eye (the intro's orbs, spins,
/// wanders, pulses) comes from the scene's cosmetic stream, so the game's own stream, which the
/// waves and the bosses draw from, stands where it would without them.
/// </summary>
public sealed class CosmeticStreamTests
{
    // The game's next draws after the intro, played out with or without its orbs.
    private static float[] StreamAfterIntro(bool withOrbs)
    {
        using var s = new ScriptScene();
        // The orbs go before the intro is played, inactive ones included, so none of them can draw
        // while it runs.
        if (!withOrbs)
            foreach (var orb in s.Intro.IntroPlayable!.GameObject.GetComponentsInChildren<FinaleFailObject>(includeInactive: true))
                orb.GameObject.Destroy();
        s.Play(eChallenges.Intro);
        // Waiting for the start matters: without it the wait for the end would succeed at once, on
        // an intro that had not begun.
        Assert.True(s.Until(() => s.Intro.IsRunning, 4), "The intro did not start.");
        Assert.True(s.Until(() => !s.Intro.IsRunning, ScriptTemplates.IntroDuration + 1), "The intro did not end.");
        // Three values in a row show the stream's position: one extra draw during the intro would
        // shift them all. The comparison needs both scenes to begin from the same seed.
        return [s.Scene.Random.Value, s.Scene.Random.Value, s.Scene.Random.Value];
    }

    [Fact]
    public void The_intro_leaves_the_game_s_stream_where_it_leaves_it_without_its_orbs()
    {
        Assert.Equal(StreamAfterIntro(withOrbs: false), StreamAfterIntro(withOrbs: true));
    }

    /// <summary>Counts the draws made from the stream it stands for.</summary>
    private sealed class CountingRandom(IRandomSource inner) : IRandomSource
    {
        /// <summary>
        /// Counts calls, not the numbers a call consumes: a point inside the sphere adds one.
        /// Values pass through from the inner source unchanged.
        /// </summary>
        public int Draws;
        public int Range(int min, int max) { Draws++; return inner.Range(min, max); }
        public float Range(float a, float b) { Draws++; return inner.Range(a, b); }
        public float Value { get { Draws++; return inner.Value; } }
        public Vector2 InsideUnitCircle() { Draws++; return inner.InsideUnitCircle(); }
        public Vector3 InsideUnitSphere() { Draws++; return inner.InsideUnitSphere(); }
    }

    public enum Looks { Spin, Wander, Pulse, SelfPlayingOrb }

    [Theory]
    [InlineData(Looks.Spin)]
    [InlineData(Looks.Wander)]
    [InlineData(Looks.Pulse)]
    [InlineData(Looks.SelfPlayingOrb)]
    public void A_look_drawn_at_random_draws_from_the_cosmetic_stream_only(Looks look)
    {
        var scene = TestWorld.NewScene(new SceneOptions
        {
            Seed = 3,
            StrictExceptions = true,
            DataPath = Path.Combine(Path.GetTempPath(), "vandel-cosmetic-tests-" + Guid.NewGuid().ToString("N")),
        });
        try
        {
            // Both counters wrap the scene's own streams and take their place before a look is
            // added, so draws made as a component starts are counted too.
            var game = new CountingRandom(scene.Random);
            var cosmetic = new CountingRandom(scene.EffectsRandom);
            scene.Random = game;
            scene.EffectsRandom = cosmetic;
            var go = scene.CreateObject("Looks");
            switch (look)
            {
                case Looks.Spin:
                    // The object stays inactive while the fields are set, so the component first
                    // becomes active with its ranges in place and not with its defaults.
                    go.SetActive(false);
                    var spin = go.AddComponent<Rotate>();
                    spin.rotationType = Rotate.eRotationType.constant;
                    spin.RangeSpeed = new Vector2(1f, 2f);
                    spin.RangeRotationZ = new Vector2(30f, 60f);
                    spin.applyRandomDirection = true;
                    go.SetActive(true);
                    break;
                case Looks.Wander:
                    go.AddComponent<RandomMovement>().Setup(0.3f, new Vector2(0.1f, 0.4f), 1f, null);
                    break;
                case Looks.Pulse:
                    go.SetActive(false);
                    var pulse = go.AddComponent<DynamicScalePop>();
                    pulse.updateOnObjective = false;
                    pulse.useFrequencyRange = true;
                    pulse.baseFrequencyRange = new Vector2(2f, 4f);
                    pulse.randomizeParams = true;
                    go.SetActive(true);
                    break;
                case Looks.SelfPlayingOrb:
                    go.SetActive(false);
                    var orb = go.AddComponent<FinaleFailObject>();
                    orb.autoPlay = orb.randomColor = true;
                    go.SetActive(true);
                    break;
            }
            for (int i = 0; i < 120; i++) scene.Step(1 / 60.0);

            // Guards against an empty pass: a look that never drew would also leave the game's
            // count at zero.
            Assert.True(cosmetic.Draws > 0, $"The {look} drew nothing at random.");
            Assert.Equal(0, game.Draws);
        }
        finally
        {
            scene.Shutdown();
        }
    }
}
