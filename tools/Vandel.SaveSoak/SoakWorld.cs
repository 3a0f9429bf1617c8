using Vandel.Engine;
using Vandel.Game;

namespace Vandel.SaveSoak;

/// <summary>A game world of its own for each look at a folder, as a fresh start of the game has.</summary>
internal static class SoakWorld
{
    public static T Fresh<T>(Func<T> work)
    {
        GameWorld.Attach(new Scene(new SceneOptions { StrictExceptions = true }));
        try
        {
            return work();
        }
        finally
        {
            GameWorld.Detach();
        }
    }

    /// <summary>Loads the folder's save as the game's start does.</summary>
    public static (SaveLoadOutcome Outcome, GameSave Save, bool Dirty) Load(string folder)
    {
        SaveAndLoad.Load(new DataFolder(folder));
        SaveAndLoad.Flush();
        return (SaveAndLoad.LastLoad, GameSave.current!, SaveAndLoad.IsDirty);
    }

    /// <summary>Why the loaded save is not one the game can play on, or null when it is.</summary>
    public static string? Unfit(GameSave? save)
    {
        if (save is null) return "no save after the load";
        if (save.options is not { } o || save.stats is not { } s || save.palette is null || save.challenges is not { } c)
            return "a record missing after the load";
        if (o.language is < 0 or >= (int)eLanguages.Count) return $"language {o.language}";
        if (!(o.sounds_volume is >= 0f and <= 1f) || !(o.music_volume is >= 0f and <= 1f)) return $"volumes {o.sounds_volume}, {o.music_volume}";
        if (!(s.difficulty_reduction_value is >= 0f and <= 10f)) return $"difficulty {s.difficulty_reduction_value}";
        bool challenge = c.currentChallenge is >= 0 and < (int)eChallenges.Count || c.currentChallenge == (int)eChallenges.Endless;
        if (!challenge) return $"challenge {c.currentChallenge}";
        if (save.index != 0) return $"index {save.index}";
        return null;
    }

    /// <summary>The bytes of a save as a player well into the game has it.</summary>
    public static byte[] PlayedSave(string folder) => Fresh(() =>
    {
        SaveAndLoad.Load(new DataFolder(folder));
        GameSave save = GameSave.current!;
        save.options!.language = (int)eLanguages.German;
        save.options.music_volume = 0.25f;
        save.options.low_quality = true;
        save.stats!.lifetime_amt_points = 12_345;
        save.stats.best_amt_points = 321;
        save.stats.difficulty_reduction_value = 3.5f;
        save.palette!.currentPalette = (int)eColorPalettes.Lava;
        save.palette.Lava = true;
        save.challenges!.currentChallenge = (int)eChallenges.Stage3;
        save.challenges.CompletedStage1 = save.challenges.CompletedStage2 = save.challenges.Stage3 = true;
        SaveAndLoad.Save();
        SaveAndLoad.Flush();
        return File.ReadAllBytes(folder + SaveAndLoad.SAVE_FILE_NAME);
    });
}
