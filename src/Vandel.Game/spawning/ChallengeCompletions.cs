namespace Vandel.Game;

/// <summary>
/// Where the spawner declares a challenge won: the objectives' completions and the bosses'
/// deaths become the challenge's own completion event, and Boss2's first worm splits in two.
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

    public void OnBossMiddleDead()
    {
        switch (EnemySpawner.CurrentChallenge)
        {
            case eChallenges.Boss1: EnemySpawner.CompletionEvent(eChallenges.Boss1).Raise(); break;
            case eChallenges.Speedrun1: EnemySpawner.CompletionEvent(eChallenges.Speedrun1).Raise(); break;
        }
    }

    public void OnBossOrbDead()
    {
        switch (EnemySpawner.CurrentChallenge)
        {
            case eChallenges.Boss3: EnemySpawner.CompletionEvent(eChallenges.Boss3).Raise(); break;
            case eChallenges.Speedrun3: EnemySpawner.CompletionEvent(eChallenges.Speedrun3).Raise(); break;
        }
    }

    /// <summary>A worm died; its start length does not matter here.</summary>
    public void OnBossWormDead()
    {
        _Boss1Killed++;
        switch (EnemySpawner.CurrentChallenge)
        {
            case eChallenges.Speedrun2:
                EnemySpawner.CompletionEvent(eChallenges.Speedrun2).Raise();
                break;
            case eChallenges.Boss2:
                // The first worm splits into two; the challenge is won when both of those are dead too.
                if (_Boss1Killed == 1)
                {
                    _spawner.SpawnBossWorm(bossWorm_secondLenght, false);
                    _spawner.SpawnBossWorm(bossWorm_secondLenght, true);
                }
                else if (_Boss1Killed == 3)
                {
                    EnemySpawner.CompletionEvent(eChallenges.Boss2).Raise();
                }
                break;
        }
    }
}
