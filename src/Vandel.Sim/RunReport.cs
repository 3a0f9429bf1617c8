/*
 * Turns a finished run into text, only reading what the scene, the game and the frame loop have
 * already counted. Sim.Run calls WritePlay first, then WriteAllocations when an allocation log was
 * kept, both before SimGame.End shuts the scene down. The object and source counts therefore
 * describe a scene that is still up.
 */
using Vandel.Engine;
using Vandel.Game;

/// <summary>What a game played tells at its end: what was played, what the scene holds, what was drawn and heard, and with --allocations what allocated.</summary>
internal static class RunReport
{
    public static void WritePlay(TextWriter output, SimOptions o, SimGame game, PlayedFrames played)
    {
        var scene = game.Scene;
        // Frames actually stepped, which PlayFrames cuts short when the game quits or the session
        // is decided: a 900 s cap at 60 fps allows 54000, but a challenge decided at frame 7200
        // reports 120 s.
        long frames = played.Frames;
        double dt = played.Dt;
        output.WriteLine($"Simulated {frames} frames ({frames * dt:0.##} s of game time at {o.Fps} fps), seed {o.Seed}.");
        game.Play.WriteSummary(output);
        output.WriteLine($"Objects at the end: {scene.Objects.Count}; renderers: {scene.Rendering.RendererCount}; audio sources: {scene.Audio.SourceCount}.");
        if (scene.Draws)
        {
            // A tiny --seconds can round to zero frames (0.005 s at 60 fps), and 0 / 0.0 would
            // print NaN.
            output.WriteLine($"Draw items per frame: {(frames > 0 ? game.Items / (double)frames : 0):0.#} on average, {game.MaxItems} at most.");
            output.WriteLine($"Frame message: {(frames > 0 ? game.Bytes / (double)frames : 0):0} bytes on average, {game.MaxBytes} at most.");
        }
        else
        {
            output.WriteLine("Frames not drawn: nobody watches a plain run (--draw draws them).");
        }
        // Each kind's numeric value indexes an array as long as the enum, so the kinds must run
        // from 0 without gaps.
        output.WriteLine("Audio commands: " + string.Join(", ",
            Enum.GetValues<AudioCommandKind>().Select(k => $"{k} {game.AudioByKind[(int)k]}")) + $" ({game.Audio.Total} in all).");
        output.WriteLine($"Clips: {scene.Audio.Clips.Clips.Count}; mixer groups: {scene.Audio.Mixer.Groups.Count}; parameters: {scene.Audio.Mixer.Parameters.Count}.");
        output.WriteLine(scene.FailureCount == 0 ? "Hook failures: none." : $"Hook failures: {scene.FailureCount}; the first: {game.Failures.First}");
        // Paced frames sleep, so their speed would say nothing. For 120 s of game time in a 1.5 s
        // loop with 0.5 s compiling, this prints 80 times, then 120 without; the 1e-9 floor avoids
        // dividing by zero.
        if (!o.Bench && !o.RealTime)
            output.WriteLine($"Played {frames * dt:0.#} s of game time in {played.LoopSeconds:0.00} s: {frames * dt / Math.Max(played.LoopSeconds, 1e-9):0} times real time, " +
                             $"the bot included{(scene.Draws ? ", drawn and encoded" : "")}; the scene was built in {game.BuildSeconds:0.00} s before. " +
                             $"Compiling {played.CompiledMethods} methods met on the way took {played.CompilingSeconds:0.00} s of it: {frames * dt / Math.Max(played.LoopSeconds - played.CompilingSeconds, 1e-9):0} times real time without.");
    }

    public static void WriteAllocations(TextWriter output, Scene scene, AllocationLog allocationLog)
    {
        output.Write("Allocations after the warm-up: " + allocationLog.Report());
        // A template whose copies ran out was built in play: its ready count is short of the game.
        var shortOf = GameScene.StockedTemplates().Where(t => scene.BuiltBeyondReady(t) > 0).Select(t => $"{t.Name} {scene.BuiltBeyondReady(t)}").ToList();
        output.WriteLine(shortOf.Count == 0
            ? "Copies built in play beyond those made ahead: none."
            : "Copies built in play beyond those made ahead: " + string.Join(", ", shortOf) + ".");
    }
}
