using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Engine.Score.Melody(System.Single,System.String,System.Action{System.Single,System.Single,System.Single})~System.Single", Justification = "One of the score's writing steps beside Pattern, called on the score its voice writes into.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Engine.AlphaMask.Refresh", Justification = "Called on the mask by code that rebuilds its content; the mask has nothing left to do.")]
