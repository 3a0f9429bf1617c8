using System.Reflection;
using Vandel.Game;

namespace Vandel.Sim.Tests.Support;

/// <summary>
/// Puts the game's statics back to a fresh start, so that every test plays a new game: every
/// parameterless static reset the game's classes keep for this (their instances, flags and static
/// events), and the save's state. Called before a scene is built and after it is shut down.
/// </summary>
internal static class GameStatics
{
    private static readonly string[] ResetNames = ["ResetStatics", "ResetFlags"];

    private static readonly MethodInfo[] Resets = typeof(GameManager).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(m => ResetNames.Contains(m.Name) && m.GetParameters().Length == 0 && !m.ContainsGenericParameters)
        .ToArray();

    public static void Reset()
    {
        foreach (var reset in Resets) reset.Invoke(null, null);
        SaveAndLoad.Reset();
    }
}
