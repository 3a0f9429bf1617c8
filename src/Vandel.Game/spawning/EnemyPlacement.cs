using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Puts every enemy of the game on the screen for the spawner: takes it from its pool, chooses
/// where it starts and starts it. Wave entries are written for the right-hand side and land on
/// either side target, mirrored for the left; positions near the ball are narrowed on displays
/// narrower than 16:10. Bosses are made new from their templates. A scene without a kind's
/// template (a bare spawner) places nothing of that kind.
/// </summary>
internal sealed class EnemyPlacement
{
    // At an aspect ratio of 4:3 or less, x is brought in to 85 %; from 16:10 on it stays as written.
    private static readonly float minScreenXMultiplier = 0.85f;
    private static readonly float ratioForMinMultiplier = 1.33333f;
    private static readonly float ratioForMaxMultiplier = 1.6f;

    private readonly EnemySpawner _spawner;

    // Once: the next ring goes to the side the ball is not on, whatever its entry says. Kept across
    // runs and challenges until a ring uses it.
    private bool _spawnNextRingOnOppositePlayerSide;

    public EnemyPlacement(EnemySpawner spawner) => _spawner = spawner;

    private EnemyPooling Pools => _spawner._enemyPooling;

    /// <summary>The next ring, whatever its entry says, goes to the side the ball is not on.</summary>
    public void SpawnNextRingOnOppositePlayerSide() => _spawnNextRingOnOppositePlayerSide = true;

    private const float SmallSpikeBallLifetime = 100000f;

    // ---------------------------------------------------------------- screen ratio

    /// <summary>The same for a display of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static Vector3 ModifyPositionBasedOnScreenRatio(Vector3 position, int width, int height)
    {
        // A display with no height (a minimised page) has no ratio to narrow for.
        float t = height > 0
            ? ((float)width / height - ratioForMinMultiplier) / (ratioForMaxMultiplier - ratioForMinMultiplier)
            : 1f;
        position.X = MathEx.Lerp(minScreenXMultiplier * position.X, position.X, t);
        return position;
    }

    private Vector3 RatioAdjusted(Vector3 position)
    {
        var input = _spawner.Scene.Input;
        return ModifyPositionBasedOnScreenRatio(position, input.ScreenWidth, input.ScreenHeight);
    }

    // An entry lands on the right when its opposite flag equals the wave's side flag; on the left
    // its offset is mirrored. Narrowed afterwards, side target included.
    private Vector3 SideRelative(bool isOppositeSide, Vector3 offset)
    {
        Vector3 p = isOppositeSide == _spawner.isSpawningLeft
            ? PlayerManager.GetTargetRightPosition() + offset
            : PlayerManager.GetTargetLeftPosition() + new Vector3(-offset.X, offset.Y, offset.Z);
        return RatioAdjusted(p);
    }

    // ---------------------------------------------------------------- rings

    /// <summary>A ring on a side target, closing in <paramref name="duration"/> seconds; never narrowed.</summary>
    public void SpawnRing(bool isOppositeSide, float duration, bool giveScore)
    {
        if (_spawnNextRingOnOppositePlayerSide)
        {
            _spawnNextRingOnOppositePlayerSide = false;
            SpawnRingOppositePlayer(true, duration, giveScore);
            return;
        }
        if (Pools.Prefab_RingEnemy is null) return;
        var target = isOppositeSide == _spawner.isSpawningLeft ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();
        StartRing(target, duration, giveScore);
    }

    /// <summary>A ring on the side the ball is not on (true) or on the ball's own side (false).</summary>
    public void SpawnRingOppositePlayer(bool isOppositeSideToPlayer, float duration, bool giveScore)
    {
        if (Pools.Prefab_RingEnemy is null) return;
        var target = PlayerManager.isLeft == isOppositeSideToPlayer ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();
        StartRing(target, duration, giveScore);
    }

    private void StartRing(Vector3 target, float duration, bool giveScore) =>
        Kind<Enemy>(Pools.GetPooledEnemy_Ring()).StartEnemy(target, duration, giveScore);

    // ---------------------------------------------------------------- one-tap enemies

    public void SpawnOneClickEnemy(bool isOppositeSide, float duration, Vector3 pos, bool giveScore)
    {
        if (Pools.Prefab_SingleClickEnemy is null) return;
        var p = SideRelative(isOppositeSide, pos);
        Kind<Enemy_SingleClick>(Pools.GetPooledEnemy_SingleClick()).StartEnemy(p, duration, giveScore);
    }

    /// <summary>A one-tap enemy from a given point (narrowed); its object, or null without the template.</summary>
    public GameObject? SpawnOneClickEnemyAtPosition(float duration, Vector3 pos, bool giveScore)
    {
        if (Pools.Prefab_SingleClickEnemy is null) return null;
        var go = Pools.GetPooledEnemy_SingleClick();
        Kind<Enemy_SingleClick>(go).StartEnemy(RatioAdjusted(pos), duration, giveScore);
        return go;
    }

    /// <summary>
    /// A one-tap enemy that first flies in from <paramref name="prependPos"/> to its start in
    /// <paramref name="prependDuration"/> seconds. Deliberately, only <paramref name="pos"/> is
    /// narrowed, not where the flight comes from.
    /// </summary>
    public GameObject? SpawnOneClickEnemyWithPrependSpawnAnim(float duration, Vector3 pos, float prependDuration, Vector3 prependPos, bool giveScore)
    {
        if (Pools.Prefab_SingleClickEnemy is null) return null;
        var go = Pools.GetPooledEnemy_SingleClick();
        var enemy = Kind<Enemy_SingleClick>(go);
        enemy.StartEnemy(RatioAdjusted(pos), duration, giveScore);
        enemy.PrependSpawnAnim(prependPos, prependDuration);
        return go;
    }

    /// <summary>A still one-tap target (the tutorial's) whose visuals wander on a small circle.</summary>
    public GameObject? SpawnOneClickEnemyNoMovement(Vector3 pos, float radiusValue, Vector2 maximumsValue, float speedValue, Curve? animCurveValue)
    {
        if (Pools.Prefab_SingleClickEnemy is null) return null;
        var go = Pools.GetPooledEnemy_SingleClick();
        Kind<Enemy_SingleClick>(go).StartEnemyNoMovement(RatioAdjusted(pos));
        // The pool's reset removes the wander again, so a reused enemy never carries two.
        var visuals = go.Transform.Find(Enemy.VisualsName)?.GameObject
            ?? throw new InvalidOperationException($"The enemy '{go.Name}' has no child \"{Enemy.VisualsName}\".");
        visuals.AddComponent<RandomMovement>().Setup(radiusValue, maximumsValue, speedValue, animCurveValue);
        return go;
    }

    // ---------------------------------------------------------------- multi-tap, push-back and swap enemies

    public void SpawnMultiClickEnemy(bool isOppositeSide, float duration, Vector3 pos, int amtHits)
    {
        if (Pools.Prefab_MultiClickEnemy is null) return;
        // An enemy needing no tap at all would die before it started.
        amtHits = Math.Max(1, amtHits);
        var enemy = Kind<Enemy_MultiClick>(Pools.GetPooledEnemy_MultiClick());
        enemy.SetAmtClicksOnSpawn(amtHits);
        enemy.UpdateAmountOfClicks(amtHits);
        enemy.StartEnemy(SideRelative(isOppositeSide, pos), duration, true);
    }

    public void SpawnPushbackMultiClickEnemy(bool isOppositeSide, float duration, Vector3 pos, int amtHits)
    {
        if (Pools.Prefab_PushbackMultiClickEnemy is null) return;
        amtHits = Math.Max(1, amtHits);
        var enemy = Kind<Enemy_PushbackMultiClick>(Pools.GetPooledEnemy_Pushback());
        enemy.SetAmtClicksOnSpawn(amtHits);
        enemy.UpdateAmountOfClicks(amtHits);
        enemy.StartEnemy(SideRelative(isOppositeSide, pos), duration, true);
    }

    public void SpawnSwapEnemy(bool isOppositeSide, float duration, Vector3 pos, int life, bool giveScore)
    {
        if (Pools.Prefab_SwapEnemy is null) return;
        life = Math.Max(1, life);
        var p = SideRelative(isOppositeSide, pos);
        Kind<Enemy_SwapClick>(Pools.GetPooledEnemy_Swap()).StartEnemy(p, duration, life, giveScore);
    }

    // ---------------------------------------------------------------- swipe enemies

    public void SpawnSwipeEnemy(bool isOppositeSide, float duration, Vector3 pos, bool giveScore) =>
        SpawnSwipeEnemy(duration, SideRelative(isOppositeSide, pos), giveScore);

    /// <summary>A swipe enemy from exactly <paramref name="pos"/>, not narrowed.</summary>
    public void SpawnSwipeEnemy(float duration, Vector3 pos, bool giveScore)
    {
        if (Pools.Prefab_SwipeEnemy is null) return;
        Kind<Enemy_Swipe>(Pools.GetPooledEnemy_Swipe()).StartEnemy(pos, duration, giveScore);
    }

    /// <summary>A swipe enemy that follows <paramref name="path"/>.</summary>
    public void SpawnSwipeEnemy(BezierPath path, float duration, bool giveScore)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Pools.Prefab_SwipeEnemy is null) return;
        Kind<Enemy_Swipe>(Pools.GetPooledEnemy_Swipe()).StartEnemy(path, duration, giveScore);
    }

    public void SpawnSwipeEnemyNoMovement(Vector3 pos)
    {
        if (Pools.Prefab_SwipeEnemy is null) return;
        Kind<Enemy_Swipe>(Pools.GetPooledEnemy_Swipe()).StartEnemyNoMovement(RatioAdjusted(pos));
    }

    // ---------------------------------------------------------------- bouncing balls

    /// <summary>A bouncing ball from exactly <paramref name="startPosition"/>.</summary>
    public void SpawnBounceBall(Vector3 startPosition, float enemyLifetime, float speed, bool giveScore)
    {
        if (Pools.Prefab_BounceBallEnemy is null) return;
        var ball = Kind<Enemy_BounceBall>(Pools.GetPooledEnemy_BounceBall());
        ball.StartEnemy(startPosition, enemyLifetime, giveScore);
        ball.SetSpeed(speed);
    }

    /// <summary>A small spike ball flying along <paramref name="direction"/>; it lives until it leaves.</summary>
    public void SpawnSmallSpikeBall(Vector3 startPosition, Vector2 direction, float speed, bool giveScore)
    {
        if (Pools.Prefab_SmallSpikeBallEnemy is null) return;
        var ball = Kind<Enemy_BounceBall>(Pools.GetPooledEnemy_SmallSpikeBall());
        ball.StartEnemy(startPosition, SmallSpikeBallLifetime, giveScore);
        ball.SetSpeed(speed);
        ball.SetDirection(direction);
    }

    // ---------------------------------------------------------------- bosses
    // Each is made new from its template, where the template puts it, and started at once; the
    // worm is given its length and direction first. Without the template nothing comes.

    public T? PlaceBoss<T>(Template? template) where T : Boss
    {
        var boss = MakeBoss<T>(template);
        boss?.StartBoss();
        return boss;
    }

    public Boss_Worm? PlaceWorm(Template? template, int lenght, bool inverted)
    {
        var worm = MakeBoss<Boss_Worm>(template);
        if (worm is null) return null;
        worm.SetLenght(lenght);
        if (inverted) worm.StartsInverted();
        worm.StartBoss();
        return worm;
    }

    // The boss behaviour may sit on the template's root or on a child.
    private T? MakeBoss<T>(Template? template) where T : Boss =>
        template is null ? null : _spawner.Scene.Instantiate(template).GetComponentInChildren<T>(includeInactive: true);

    // ---------------------------------------------------------------- helpers

    private static T Kind<T>(GameObject go) where T : class =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"The pooled '{go.Name}' has no {typeof(T).Name}.");
}
