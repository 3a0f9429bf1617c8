using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Presentation.Audio;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Scripts;

/// <summary>The orbs of the intro as the game ships: placed in its sequence, let go one by one, each with its note.</summary>
public sealed class IntroOrbTests
{
    // The orbs in the intro's sequence, in the order the scene holds them.
    private static List<FinaleFailObject> Orbs(ScriptScene s) =>
        s.Intro.IntroPlayable!.GameObject.GetComponentsInChildren<FinaleFailObject>(includeInactive: true);

    /// <summary>Presses play on the intro and plays it out; at each release notes the timeline's time and which orbs are out.</summary>
    private static List<(double Time, bool[] Out)> PlayIntro(ScriptScene s, List<FinaleFailObject> orbs)
    {
        var releases = new List<(double, bool[])>();
        Action released = () => releases.Add((s.Intro.IntroPlayable!.Time, orbs.Select(o => o.GameObject.ActiveInHierarchy).ToArray()));
        FinaleFailObject.OnIntroOrbReleased += released;
        try
        {
            s.Play(eChallenges.Intro);
            Assert.True(s.Until(() => s.Intro.IsRunning, 4), "The intro did not start.");
            Assert.True(s.Until(() => !s.Intro.IsRunning, ScriptTemplates.IntroDuration + 1), "The intro did not end.");
            // Its last second plays out under what comes next.
            s.Seconds(1.5);
        }
        finally
        {
            FinaleFailObject.OnIntroOrbReleased -= released;
        }
        return releases;
    }

    private static void AssertReleasedOneByOne(List<(double Time, bool[] Out)> releases, int count)
    {
        Assert.True(releases.Count == count, $"Each orb is let go once: {releases.Count} releases for {count} orbs.");
        for (int i = 0; i < count; i++)
        {
            // Tested in the frame the timeline passes the orb's moment.
            double at = ScriptTemplates.IntroFirstOrbTime + ScriptTemplates.IntroOrbInterval * i;
            Assert.True(releases[i].Time >= at && releases[i].Time < at + 1.5 / ScriptScene.Fps,
                $"Release {i} comes in the frame the timeline passes {at} s, not at {releases[i].Time:0.###} s.");
            // Released in order: the orbs before it are out, those after it not yet.
            Assert.True(Enumerable.Range(0, count).Select(k => k <= i).SequenceEqual(releases[i].Out),
                $"Release {i} lets out orb {i}, the orbs before it already out and none after it.");
        }
    }

    [Fact]
    public void The_intro_lets_its_orbs_go_one_by_one_from_left_to_right_each_once_and_again_at_the_next_intro()
    {
        using var s = new ScriptScene();
        var orbs = Orbs(s);

        // Placed in the sequence, on an arc over the name, hidden until their moment.
        Assert.Equal(ScriptTemplates.IntroOrbCount, orbs.Count);
        Assert.True(orbs.Count >= 3);
        Assert.All(orbs, o => Assert.True(o.autoPlay && !o.GameObject.ActiveInHierarchy));
        var xs = orbs.Select(o => o.Transform.Position.X).ToList();
        Assert.Equal(xs.Order(), xs);
        Assert.All(orbs, o => Assert.True(o.Transform.Position.Y > 1f, "An orb sits over the name."));

        AssertReleasedOneByOne(PlayIntro(s, orbs), orbs.Count);

        // Chosen again later from the menu, the intro lets each go once more, at its own moment.
        TestWorld.Raise(typeof(PauseManager), nameof(PauseManager.OnPreReturnToMenu));
        TestWorld.Raise(typeof(PauseManager), nameof(PauseManager.OnReturnToMenu));
        s.Seconds(2);
        AssertReleasedOneByOne(PlayIntro(s, orbs), orbs.Count);
    }

    [Fact]
    public void A_released_orb_shows_in_a_palette_drawn_at_random_grows_in_and_idles()
    {
        using var s = new ScriptScene();
        var orbs = Orbs(s);
        s.Play(eChallenges.Intro);
        Assert.True(s.Until(() => s.Intro.IsRunning, 4));
        double allOut = ScriptTemplates.IntroFirstOrbTime + ScriptTemplates.IntroOrbInterval * (orbs.Count - 1);
        Assert.True(s.Until(() => s.Intro.IntroPlayable!.Time >= allOut + 0.5, ScriptTemplates.IntroDuration));

        foreach (var orb in orbs)
        {
            Assert.True(orb.IsIdling, "A released orb idles.");
            // Coloured by a palette drawn from the catalogue, never the first.
            var body = orb.primaryRend[0].Color;
            Assert.Contains(Enumerable.Range(1, 30), p => PaletteCatalogue.Normal((eColorPalettes)p) == body);
            Assert.Equal(1f, orb.GetRenderersParent()!.LocalScale.X, 3);
            Assert.True(orb.primaryRend[0].IsActiveAndEnabled);
        }
        // Drawn for each orb: not all of one colour.
        Assert.True(orbs.Select(o => o.primaryRend[0].Color).Distinct().Count() > 1, "The orbs all took one palette.");

        // It spins and breathes.
        var orbNow = orbs[0].Transform;
        var (rotation, scale) = (orbNow.LocalRotation, orbNow.LocalScale);
        s.Frames(10);
        Assert.NotEqual(rotation, orbNow.LocalRotation);
        Assert.NotEqual(scale, orbNow.LocalScale);

        // They fold into the middle with the rest and are gone when the sequence ends.
        Assert.True(s.Until(() => !s.Intro.IntroPlayable!.IsPlaying, ScriptTemplates.IntroDuration));
        s.Frames(1);
        Assert.All(orbs, o => Assert.False(o.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void Each_orb_the_intro_lets_go_sounds_its_note_a_step_higher_than_the_last()
    {
        using var s = new ScriptScene();
        var orbs = Orbs(s);
        var data = GameManager.instance!.GetAudioManager()!.cinematicsData;
        using var recorder = new AudioRecorder(s.Scene);

        PlayIntro(s, orbs);

        var notes = recorder.Commands
            .Where(c => c.Command.Kind == AudioCommandKind.PlayOneShot
                && AudioScene.SlotOf(s.Scene.Audio.Clips.Get(c.Command.Clip)!.Name) == "IntroOrbReleased")
            .Select(c => MathF.Round(c.Command.Pitch, 3)).ToList();
        var expected = Enumerable.Range(0, orbs.Count).Select(i => MathF.Round(data.IntroOrbPitchStart + data.IntroOrbPitchShift * i, 3)).ToList();
        Assert.True(expected.SequenceEqual(notes),
            $"One note per orb, each {data.IntroOrbPitchShift} higher than the last from {data.IntroOrbPitchStart}: heard [{string.Join(", ", notes)}].");
        // With the record's own steps: 1, 1.05, 1.1, ...
        Assert.Equal([1f, 1.05f, 1.1f], notes.Take(3));
    }
}
