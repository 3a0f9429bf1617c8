using System.Diagnostics.CodeAnalysis;

// The behaviours' members below keep the names and the instance form the game's design gives them
// (called as instance.Member(...), wired to a widget, or one of a set of handlers); they read the
// world through the static front doors, which the analyser takes for no instance data.
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.ChallengeManager.GetLinkedColorPalette(Vandel.Game.eChallenges)~Vandel.Game.eColorPalettes", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.UILivesCounter.ShowShowLivesInCurrentChallenge~System.Boolean", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.Enemy_ClickEnemies.GetDeathParticleObject~Vandel.Engine.GameObject", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.Enemy_Swipe.EnemyHit", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.PaletteManager.GetPrimaryColor(Vandel.Game.eColorPalettes)~Vandel.Engine.Color", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.PaletteManager.GetSecondaryColor(Vandel.Game.eColorPalettes)~Vandel.Engine.Color", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.PaletteManager.GetAccentColor(Vandel.Game.eColorPalettes)~Vandel.Engine.Color", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.PaletteManager.GetPaletteName(Vandel.Game.eColorPalettes)~System.String", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.Boss_Worm.OnBossHit", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.FinaleManager.UnspawnRandomChallengeCircle(Vandel.Engine.GameObject)", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.FinaleManager.GetAmountCompletedChallenges~System.Int32", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.FinaleManager.SortPalettes(Vandel.Game.eColorPalettes,Vandel.Game.eColorPalettes)~System.Int32", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.LocalizationScreen.OnLanguageSelected(Vandel.Game.eLanguages)", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.PaletteScreen.OnLanguageSelected(Vandel.Game.eColorPalettes,Vandel.Engine.Transform)", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.MenuManager.Button_Achievement", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.MenuManager.Button_Leaderboards", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.UI_MusicButton.UpdateUI", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.UI_Sounds_Button.UpdateUI", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.PaletteManager.OnTutorialCompleted(System.Int32)", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.PaletteManager.OnFinaleCompleted", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.ChallengeCompletions.OnCustomObjectiveCompleted", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.ChallengeCompletions.OnBossMiddleDead", Justification = "A member of the game's design, kept on the instance.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:Vandel.Game.ChallengeCompletions.OnBossOrbDead", Justification = "A member of the game's design, kept on the instance.")]

// The wave loop is a reusable routine: the engine disposes a routine when it ends, so its Dispose does nothing.
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:Vandel.Game.SpawnRunLoop", Justification = "Its only disposable is the wave loop, whose Dispose is empty by design.")]
