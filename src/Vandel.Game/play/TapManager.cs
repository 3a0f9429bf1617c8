using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// One tap hits at most one target. Enemies and bosses that accept a tap file a request here
/// during the frame (in the order their tap handlers ran); at the end of the frame exactly one is
/// granted: the first boss request, otherwise the enemy with the least time left before it
/// reaches the ball, the earliest request winning a tie. Every other request of the frame is
/// dropped, so several fingers touching down together still land one hit in total.
/// </summary>
public sealed class TapManager : Behaviour
{
    /// <summary>A tapped enemy and the seconds it still needs to reach the ball.</summary>
    public readonly record struct EnemyTap(Enemy enemy, float durationLeft);

    /// <summary>A tapped boss and which of its parts was tapped.</summary>
    public readonly record struct BossTap(Boss boss, int index);

    // Room for a crowd: every enemy under a touch files a request, and a frame's touches add up.
    private readonly List<EnemyTap> EnemyTapRequests = new(32);
    private readonly List<BossTap> BossTapRequests = new(8);

    protected override void OnCreate()
    {
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.Enemy.OnEnemyClicked, OnEnemyClicked);
        Listen(w.Boss.OnBossClicked, OnBossClicked);
    }

    protected override void OnDisable()
    {
        // Requests never outlive their frame.
        EnemyTapRequests.Clear();
        BossTapRequests.Clear();
    }

    private void OnEnemyClicked(Enemy enemy, float durationLeft) => EnemyTapRequests.Add(new EnemyTap(enemy, durationLeft));

    private void OnBossClicked(Boss boss, int index) => BossTapRequests.Add(new BossTap(boss, index));

    protected override void OnEndOfFrame()
    {
        if (BossTapRequests.Count == 0 && EnemyTapRequests.Count == 0) return;
        int boss = FirstLiveBoss();
        int enemy = boss < 0 ? ChosenEnemy() : -1;
        // Cleared before the grant, so a request filed while the target takes its hit waits for a later frame.
        var bossTap = boss >= 0 ? BossTapRequests[boss] : default;
        var enemyTap = enemy >= 0 ? EnemyTapRequests[enemy] : default;
        BossTapRequests.Clear();
        EnemyTapRequests.Clear();

        if (boss >= 0) bossTap.boss.OnFingerTapValidated(bossTap.index);
        else if (enemy >= 0) enemyTap.enemy.OnFingerTapValidated();
    }

    // A target cleared or recycled after it filed its request (the ball died in the same frame)
    // is skipped: granting it would kill it a second time and hand it back to its pool twice.
    private int FirstLiveBoss()
    {
        for (int i = 0; i < BossTapRequests.Count; i++)
        {
            var b = BossTapRequests[i].boss;
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy) return i;
        }
        return -1;
    }

    private int ChosenEnemy()
    {
        int chosen = -1;
        for (int i = 0; i < EnemyTapRequests.Count; i++)
        {
            var r = EnemyTapRequests[i];
            if (r.enemy.IsDestroyed || !r.enemy.IsActive) continue;
            // Strictly less: on a tie the earlier request keeps the hit.
            if (chosen < 0 || r.durationLeft < EnemyTapRequests[chosen].durationLeft) chosen = i;
        }
        return chosen;
    }
}
