using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Puts every enemy of the game on the screen: takes it from its pool, chooses where it starts and
/// starts it. Wave entries are written for the right-hand side and land on either side target,
/// mirrored for the left; positions near the ball are narrowed on displays narrower than 16:10.
/// Bosses are made new from their templates. A scene without a kind's template (a bare spawner)
/// places nothing of that kind.
/// </summary>
public sealed partial class EnemySpawner
{
    // At an aspect ratio of 4:3 or less, x is brought in to 85 %; from 16:10 on it stays as written.
    private static readonly float minScreenXMultiplier = 0.85f;
    private static readonly float ratioForMinMultiplier = 1.33333f;
    private static readonly float ratioForMaxMultiplier = 1.6f;

    // Once: the next ring goes to the side the ball is not on, whatever its entry says. Kept across
    // runs and challenges until a ring uses it.
    private bool _spawnNextRingOnOppositePlayerSide;

    private const float SmallSpikeBallLifetime = 100000f;

    // ---------------------------------------------------------------- screen ratio

    /// <summary>The position with x narrowed for the display's current aspect ratio.</summary>
    public static Vector3 ModifyPositionBasedOnScreenRatio(Vector3 position)
    {
        if (instance is not { } spawner) return position;
        var input = spawner.Scene.Input;
        return ModifyPositionBasedOnScreenRatio(position, input.ScreenWidth, input.ScreenHeight);
    }

    /// <summary>The same for a display of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    internal static Vector3 ModifyPositionBasedOnScreenRatio(Vector3 position, int width, int height)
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
        var input = Scene.Input;
        return ModifyPositionBasedOnScreenRatio(position, input.ScreenWidth, input.ScreenHeight);
    }

    // An entry lands on the right when its opposite flag equals the wave's side flag; on the left
    // its offset is mirrored. Narrowed afterwards, side target included.
    private Vector3 SideRelative(bool isOppositeSide, Vector3 offset)
    {
        Vector3 p = isOppositeSide == isSpawningLeft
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
        if (_enemyPooling.Prefab_RingEnemy is null) return;
        var target = isOppositeSide == isSpawningLeft ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();
        StartRing(target, duration, giveScore);
    }

    /// <summary>A ring on the side the ball is not on (true) or on the ball's own side (false).</summary>
    public void SpawnRingOppositePlayer(bool isOppositeSideToPlayer, float duration, bool giveScore)
    {
        if (_enemyPooling.Prefab_RingEnemy is null) return;
        var target = PlayerManager.isLeft == isOppositeSideToPlayer ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();
        StartRing(target, duration, giveScore);
    }

    private void StartRing(Vector3 target, float duration, bool giveScore) =>
        Kind<Enemy>(_enemyPooling.GetPooledEnemy_Ring()).StartEnemy(target, duration, giveScore);

    // ---------------------------------------------------------------- one-tap enemies

    public void SpawnOneClickEnemy(bool isOppositeSide, float duration, Vector3 pos, bool giveScore)
    {
        if (_enemyPooling.Prefab_SingleClickEnemy is null) return;
        var p = SideRelative(isOppositeSide, pos);
        Kind<Enemy_SingleClick>(_enemyPooling.GetPooledEnemy_SingleClick()).StartEnemy(p, duration, giveScore);
    }

    /// <summary>A one-tap enemy from a given point (narrowed); its object, or null without the template.</summary>
    public GameObject? SpawnOneClickEnemyAtPosition(float duration, Vector3 pos, bool giveScore)
    {
        if (_enemyPooling.Prefab_SingleClickEnemy is null) return null;
        var go = _enemyPooling.GetPooledEnemy_SingleClick();
        Kind<Enemy_SingleClick>(go).StartEnemy(RatioAdjusted(pos), duration, giveScore);
        return go;
    }

    /// <summary>The worm's pieces ask for one-tap enemies where they break off.</summary>
    public void OnRequestSpawnOneClick(float lifetime, Vector3 pos, bool giveScore) =>
        SpawnOneClickEnemyAtPosition(lifetime, pos, giveScore);

    /// <summary>
    /// A one-tap enemy that first flies in from <paramref name="prependPos"/> to its start in
    /// <paramref name="prependDuration"/> seconds. Deliberately, only <paramref name="pos"/> is
    /// narrowed, not where the flight comes from.
    /// </summary>
    public GameObject? SpawnOneClickEnemyWithPrependSpawnAnim(float duration, Vector3 pos, float prependDuration, Vector3 prependPos, bool giveScore)
    {
        if (_enemyPooling.Prefab_SingleClickEnemy is null) return null;
        var go = _enemyPooling.GetPooledEnemy_SingleClick();
        var enemy = Kind<Enemy_SingleClick>(go);
        enemy.StartEnemy(RatioAdjusted(pos), duration, giveScore);
        enemy.PrependSpawnAnim(prependPos, prependDuration);
        return go;
    }

    /// <summary>A still one-tap target (the tutorial's) whose visuals wander on a small circle.</summary>
    public GameObject? SpawnOneClickEnemyNoMovement(Vector3 pos, float radiusValue, Vector2 maximumsValue, float speedValue, Curve? animCurveValue)
    {
        if (_enemyPooling.Prefab_SingleClickEnemy is null) return null;
        var go = _enemyPooling.GetPooledEnemy_SingleClick();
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
        if (_enemyPooling.Prefab_MultiClickEnemy is null) return;
        // An enemy needing no tap at all would die before it started.
        amtHits = Math.Max(1, amtHits);
        var enemy = Kind<Enemy_MultiClick>(_enemyPooling.GetPooledEnemy_MultiClick());
        enemy.SetAmtClicksOnSpawn(amtHits);
        enemy.UpdateAmountOfClicks(amtHits);
        enemy.StartEnemy(SideRelative(isOppositeSide, pos), duration, true);
    }

    public void SpawnPushbackMultiClickEnemy(bool isOppositeSide, float duration, Vector3 pos, int amtHits)
    {
        if (_enemyPooling.Prefab_PushbackMultiClickEnemy is null) return;
        amtHits = Math.Max(1, amtHits);
        var enemy = Kind<Enemy_PushbackMultiClick>(_enemyPooling.GetPooledEnemy_Pushback());
        enemy.SetAmtClicksOnSpawn(amtHits);
        enemy.UpdateAmountOfClicks(amtHits);
        enemy.StartEnemy(SideRelative(isOppositeSide, pos), duration, true);
    }

    public void SpawnSwapEnemy(bool isOppositeSide, float duration, Vector3 pos, int life, bool giveScore)
    {
        if (_enemyPooling.Prefab_SwapEnemy is null) return;
        life = Math.Max(1, life);
        var p = SideRelative(isOppositeSide, pos);
        Kind<Enemy_SwapClick>(_enemyPooling.GetPooledEnemy_Swap()).StartEnemy(p, duration, life, giveScore);
    }

    // ---------------------------------------------------------------- swipe enemies

    public void SpawnSwipeEnemy(bool isOppositeSide, float duration, Vector3 pos, bool giveScore) =>
        SpawnSwipeEnemy(duration, SideRelative(isOppositeSide, pos), giveScore);

    /// <summary>A swipe enemy from exactly <paramref name="pos"/>, not narrowed.</summary>
    public void SpawnSwipeEnemy(float duration, Vector3 pos, bool giveScore)
    {
        if (_enemyPooling.Prefab_SwipeEnemy is null) return;
        Kind<Enemy_Swipe>(_enemyPooling.GetPooledEnemy_Swipe()).StartEnemy(pos, duration, giveScore);
    }

    /// <summary>A swipe enemy that follows <paramref name="path"/>.</summary>
    public void SpawnSwipeEnemy(BezierPath path, float duration, bool giveScore)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_enemyPooling.Prefab_SwipeEnemy is null) return;
        Kind<Enemy_Swipe>(_enemyPooling.GetPooledEnemy_Swipe()).StartEnemy(path, duration, giveScore);
    }

    public void SpawnSwipeEnemyNoMovement(Vector3 pos)
    {
        if (_enemyPooling.Prefab_SwipeEnemy is null) return;
        Kind<Enemy_Swipe>(_enemyPooling.GetPooledEnemy_Swipe()).StartEnemyNoMovement(RatioAdjusted(pos));
    }

    // ---------------------------------------------------------------- bouncing balls

    /// <summary>A bouncing ball from exactly <paramref name="startPosition"/>.</summary>
    public void SpawnBounceBall(Vector3 startPosition, float enemyLifetime, float speed, bool giveScore)
    {
        if (_enemyPooling.Prefab_BounceBallEnemy is null) return;
        var ball = Kind<Enemy_BounceBall>(_enemyPooling.GetPooledEnemy_BounceBall());
        ball.StartEnemy(startPosition, enemyLifetime, giveScore);
        ball.SetSpeed(speed);
    }

    /// <summary>A small spike ball flying along <paramref name="direction"/>; it lives until it leaves.</summary>
    public void SpawnSmallSpikeBall(Vector3 startPosition, Vector2 direction, float speed, bool giveScore)
    {
        if (_enemyPooling.Prefab_SmallSpikeBallEnemy is null) return;
        var ball = Kind<Enemy_BounceBall>(_enemyPooling.GetPooledEnemy_SmallSpikeBall());
        ball.StartEnemy(startPosition, SmallSpikeBallLifetime, giveScore);
        ball.SetSpeed(speed);
        ball.SetDirection(direction);
    }

    // ---------------------------------------------------------------- bosses
    // Each is made new from its template, where the template puts it, and started at once; the
    // worm is given its length and direction first. Without the template nothing comes.

    public void SpawnBossMiddle() => PlaceBoss<Boss_Middle>(Prefab_Boss2);

    public void SpawnBossMiddleHard() => PlaceBoss<Boss_Middle>(Prefab_Boss2_Hard);

    public void SpawnBossMiddleEndless() => PlaceBoss<Boss_Middle>(Prefab_Boss2_Endless);

    public void SpawnBossOrb() => PlaceBoss<Boss_Orb>(Prefab_Boss3);

    public void SpawnBossOrbHard() => PlaceBoss<Boss_Orb>(Prefab_Boss3_Hard);

    public void SpawnBossOrbEndless() => PlaceBoss<Boss_Orb>(Prefab_Boss3_Endless);

    public void SpawnBossWorm(int lenght, bool inverted) => PlaceWorm(Prefab_Boss1, lenght, inverted);

    public void SpawnBossWormHard(int lenght, bool inverted) => PlaceWorm(Prefab_Boss1_Hard, lenght, inverted);

    public void SpawnBossWormEndless(int lenght, bool inverted) => PlaceWorm(Prefab_Boss1_Endless, lenght, inverted);

    private T? PlaceBoss<T>(Template? template) where T : Boss
    {
        var boss = MakeBoss<T>(template);
        boss?.StartBoss();
        return boss;
    }

    private Boss_Worm? PlaceWorm(Template? template, int lenght, bool inverted)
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
        template is null ? null : Scene.Instantiate(template).GetComponentInChildren<T>(includeInactive: true);

    // ---------------------------------------------------------------- helpers

    private static T Kind<T>(GameObject go) where T : class =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"The pooled '{go.Name}' has no {typeof(T).Name}.");
}
