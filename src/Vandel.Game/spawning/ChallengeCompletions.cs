namespace Vandel.Game;

/// <summary>
/// Where the spawner declares a challenge won: the objectives' completions and the bosses'
/// deaths become the challenge's own completion event (its row's <see cref="ChallengeInfo.CompletedBy"/>
/// and <see cref="ChallengeRules.Boss"/>), and a splitting worm splits in two.
/// </summary>
internal sealed class ChallengeCompletions
{
    private readonly EnemySpawner _spawner;

    // Counts worm deaths since the last boss set-up, whatever its name says.
    private int _Boss1Killed;
    private readonly int bossWorm_secondLenght = 7;

    public ChallengeCompletions(EnemySpawner spawner) => _spawner = spawner;

    /// <summary>The boss challenges' set-up: no worm killed yet.</summary>
    public void ResetBossKills() => _Boss1Killed = 0;

    /// <summary>A survive or scoring objective was met: the current challenge is won.</summary>
    public void OnCustomObjectiveCompleted()
    {
        // Bosses and speed runs end with their boss; the intro and tutorial through their own managers.
        var challenge = EnemySpawner.CurrentChallenge;
        if (ChallengeCatalogue.IsCatalogued(challenge) && ChallengeCatalogue.Get(challenge).CompletedBy == CompletionSource.Objective)
            EnemySpawner.CompletionEvent(challenge).Raise();
    }

    public void OnBossMiddleDead() => OnBossDead(BossKind.Middle);

    public void OnBossOrbDead() => OnBossDead(BossKind.Orb);

    // A boss's death completes the challenge whose row names that boss.
    private static void OnBossDead(BossKind boss)
    {
        var challenge = EnemySpawner.CurrentChallenge;
        if (ChallengeRules.For(challenge)?.Boss == boss) EnemySpawner.CompletionEvent(challenge).Raise();
    }

    /// <summary>A worm died; its start length does not matter here.</summary>
    public void OnBossWormDead()
    {
        _Boss1Killed++;
        var challenge = EnemySpawner.CurrentChallenge;
        switch (ChallengeRules.For(challenge)?.Boss)
        {
            case BossKind.Worm:
                EnemySpawner.CompletionEvent(challenge).Raise();
                break;
            case BossKind.SplittingWorm:
                // The first worm splits into two; the challenge is won when both of those are dead too.
                if (_Boss1Killed == 1)
                {
                    _spawner.SpawnBossWorm(bossWorm_secondLenght, false);
                    _spawner.SpawnBossWorm(bossWorm_secondLenght, true);
                }
                else if (_Boss1Killed == 3)
                {
                    EnemySpawner.CompletionEvent(challenge).Raise();
                }
                break;
        }
    }
}
