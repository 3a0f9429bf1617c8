namespace Vandel.Game;

/// <summary>Everything the game remembers between starts: the four records, written together.</summary>
public sealed class GameSave
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public GameSave? current;
    }

    private static Shared S => GameWorld.Current.GameSave;

    /// <summary>The save in use; set by <see cref="SaveAndLoad.Load(Vandel.Engine.DataFolder)"/>. Not written to the file.</summary>
    public static GameSave? current { get => S.current; set => S.current = value; }

    /// <summary>The record's slot in the saved list.</summary>
    public int index;
    public OptionsData? options;
    public StatsData? stats;
    public PaletteData? palette;
    public ChallengeData? challenges;

    /// <summary>
    /// With <paramref name="createNew"/> the four records start at their defaults; without, they are
    /// missing until someone sets them (the game manager fills missing records with defaults).
    /// </summary>
    public GameSave(bool createNew)
    {
        index = 0;
        if (createNew)
        {
            options = new OptionsData();
            stats = new StatsData();
            palette = new PaletteData();
            challenges = new ChallengeData();
        }
    }
}
