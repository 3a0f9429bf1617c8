namespace Vandel.Game;

/// <summary>
/// Keys of the texts the game adds of its own: labels and captions beyond the string table's
/// <see cref="eLocalizedValues"/>. They live in a table of their own, one per language
/// ("Localization/Game/&lt;language&gt;"), in the same format; a key's name is its text in those files.
/// </summary>
public enum eGameTexts
{
    LOC_MENU_ACHIEVEMENTS,
    LOC_MENU_LEADERBOARD,
    LOC_MENU_QUIT_CONFIRM,
    /// <summary>The quit prompt where a mouse plays.</summary>
    LOC_MENU_QUIT_CONFIRM_CLICK,
    LOC_TUTORIAL_SURVIVE,
    /// <summary>The title of an endless score achievement; "{0}" is the mark.</summary>
    LOC_ACHIEVEMENT_ENDLESS_SCORE,
    /// <summary>"{0}" achievements of "{1}" unlocked.</summary>
    LOC_ACHIEVEMENTS_UNLOCKED_COUNT,
    LOC_LEADERBOARD_EMPTY,
    LOC_TRAILER_TAP,
    /// <summary>The trailer's caption where a mouse plays.</summary>
    LOC_TRAILER_CLICK,
    COUNT,
}
