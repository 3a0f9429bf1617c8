namespace Vandel.Game;

/// <summary>
/// Brings loaded values back into the range the game works in. The file is the player's to edit,
/// and an out-of-range language or challenge would index past the game's tables.
/// </summary>
internal static class SaveRepair
{
    public const float MaxDifficultyReduction = 10f;

    public static void Repair(GameSave save)
    {
        if (save.options is { } options)
        {
            if (options.language < 0 || options.language >= (int)eLanguages.Count) options.language = (int)eLanguages.English;
            options.sounds_volume = Volume(options.sounds_volume);
            options.music_volume = Volume(options.music_volume);
        }
        if (save.challenges is { } challenges)
        {
            int c = challenges.currentChallenge;
            bool isChallenge = (c >= 0 && c < (int)eChallenges.Count) || c == (int)eChallenges.Endless;
            if (!isChallenge) challenges.currentChallenge = (int)eChallenges.Intro;
        }
        if (save.stats is { } stats)
        {
            float d = stats.difficulty_reduction_value;
            stats.difficulty_reduction_value = float.IsNaN(d) ? 0f : Math.Clamp(d, 0f, MaxDifficultyReduction);
        }
    }

    private static float Volume(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
}
