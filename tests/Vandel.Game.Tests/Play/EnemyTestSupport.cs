using System.Reflection;

namespace Vandel.Game.Tests.Play;

/// <summary>
/// Raises the game's static events from a test, as their owners will once the rest of the run
/// flow exists. A static event's backing field carries the event's own name.
/// </summary>
