/*
 * Checks that a readable save with one bad value still loads, with that value repaired. Each row
 * names a field, the value stored and the value expected back. The test sets the field by
 * reflection in a fresh save, writes the encoded bytes as the main file, loads them and reads the
 * same field again.
 */
namespace Vandel.Game.Tests.Save;

public sealed class SaveRepairTests : SaveTestBase
{
    /// <summary>
    /// Numbers past a limit stop at it, so a volume of 1.5 becomes 1, while a bad language or
    /// challenge falls back to 0. NaN has no nearest limit: volumes take 1, the reduction 0.
    /// Challenge 31 is refused though 30 and 32 are kept.
    /// </summary>
    public static readonly TheoryData<string, object, object> Values = new()
    {
        { "language", -1, 0 },
        { "language", 6, 0 },
        { "language", int.MaxValue, 0 },
        { "language", 5, 5 },
        { "currentChallenge", -1, 0 },
        { "currentChallenge", 31, 0 },
        { "currentChallenge", 33, 0 },
        { "currentChallenge", 30, 30 },
        { "currentChallenge", 32, 32 },
        { "sounds_volume", float.NaN, 1f },
        { "sounds_volume", 1.5f, 1f },
        { "sounds_volume", -0.5f, 0f },
        { "sounds_volume", float.PositiveInfinity, 1f },
        { "sounds_volume", 0.25f, 0.25f },
        { "music_volume", float.NaN, 1f },
        { "music_volume", float.NegativeInfinity, 0f },
        { "music_volume", 0f, 0f },
        { "difficulty_reduction_value", float.NaN, 0f },
        { "difficulty_reduction_value", 11f, 10f },
        { "difficulty_reduction_value", -3f, 0f },
        { "difficulty_reduction_value", float.PositiveInfinity, 10f },
        { "difficulty_reduction_value", 4.5f, 4.5f },
    };

    /// <summary>
    /// Unlisted names go to the statistics, so a row for another record's field needs its own arm.
    /// </summary>
    private static object RecordOf(GameSave save, string field) => field switch
    {
        "language" or "sounds_volume" or "music_volume" => save.options!,
        "currentChallenge" => save.challenges!,
        _ => save.stats!,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Loaded_values_are_brought_into_range(string field, object stored, object expected)
    {
        var written = new GameSave(createNew: true);
        object record = RecordOf(written, field);
        record.GetType().GetField(field)!.SetValue(record, stored);
        File.WriteAllBytes(MainFile, Encode(written));

        SaveAndLoad.Load(Folder);

        Assert.Equal(SaveLoadOutcome.Loaded, SaveAndLoad.LastLoad);
        object loaded = RecordOf(GameSave.current!, field);
        Assert.Equal(expected, loaded.GetType().GetField(field)!.GetValue(loaded));
    }
}
