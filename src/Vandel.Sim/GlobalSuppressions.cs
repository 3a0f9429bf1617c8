using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Vandel.Sim.Bot.Sighting", Justification = "Plain data the bot fills for each enemy every frame, in a reused list.")]
