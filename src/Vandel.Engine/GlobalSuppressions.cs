using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Engine.Score.Melody(System.Single,System.String,System.Action{System.Single,System.Single,System.Single})~System.Single", Justification = "One of the score's writing steps beside Pattern, called on the score its voice writes into.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Engine.AlphaMask.Refresh", Justification = "Called on the mask by code that rebuilds its content; the mask has nothing left to do.")]

// What a frame hands the hosts is plain data, filled and read field by field every frame without copies.
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Vandel.Engine.DrawItem", Justification = "Frame output: plain data.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Vandel.Engine.CameraView", Justification = "Frame output: plain data.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Vandel.Engine.VideoView", Justification = "Frame output: plain data.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Vandel.Engine.FrameOutput", Justification = "Frame output: the lists the hosts read, reused frame to frame.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Vandel.Engine.AudioCommand", Justification = "Frame output: plain data.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Vandel.Engine.Particle", Justification = "A live particle, stepped in place each frame.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Vandel.Engine.EmitterDescriptor", Justification = "Frame output: plain data the page animates particles from.")]
