using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The Flickers challenge: waves of one-tap enemies, a new wave in the first frame without any.
/// When the player kills one of a wave, the screen flashes, all the others vanish without points
/// and come back at once in new directions, each at its former distance from a side position and
/// with the share of its starting lifetime that distance is of the usual four units.
///
/// Not started (after creation or <see cref="StopFlickers"/>) → started (<see cref="StartFlickers"/>):
/// waves 1, 2, 3, … Restarting sets the next wave back to the first.
/// </summary>
public class EnemySpawner_Flickers : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal OnFlickerKillAll = new();

        // Every tap enemy listens, waiting in its pool or live: room for a crowd from the start, so
        // the thirty-third at a long run's peak does not grow it in play.
        public Shared() => OnFlickerKillAll.Reserve(Enemy.EveryEnemyListens);
    }

    private static Shared S => GameWorld.Current.EnemySpawner_Flickers;

    /// <summary>Every live tap enemy dies, without points.</summary>
    public static event Action? OnFlickerKillAll { add => S.OnFlickerKillAll.Add(value); remove => S.OnFlickerKillAll.Remove(value); }

    /// <summary>Where a survivor of a kill was and how long it was to live.</summary>
    public readonly struct FlickerEnemyInfo
    {
        public readonly Vector3 pos;
        public readonly float lifetime;

        public FlickerEnemyInfo(Vector3 p, float l)
        {
            pos = p;
            lifetime = l;
        }
    }

    // A survivor's new direction is redrawn while another enemy lies within this angle of it, seen
    // from the centre of the screen.
    private const float MinAngleBetweenEnemies = 10f;

    // The redraw ends well before this in any real layout; the cap keeps a frame from hanging
    // should every direction ever be taken.
    internal const int MaxDirectionDraws = 64;

    private const float FlashAlpha = 0.825f;

    /// <summary>The full-screen sprite whose alpha makes the flash.</summary>
    public SpriteRenderer? _flickerScreen;

    private Sequence _flickerSequence;
    private bool _started;
    private int _currentWave = 1;
    private EnemySpawner? _enemySpawner;
    private readonly List<Enemy_ClickEnemies> _enemyGO = new(8);
    private readonly List<FlickerEnemyInfo> _survivors = new(8);
    private Action<Enemy_ClickEnemies> _onClickDeadFlicker = null!;

    /// <summary>Waves are played.</summary>
    public bool IsStarted => _started;

    /// <summary>The number of the next wave, from 1.</summary>
    public int CurrentWave => _currentWave;

    /// <summary>The registered enemies of the current wave, in registration order.</summary>
    public IReadOnlyList<Enemy_ClickEnemies> RegisteredEnemies => _enemyGO;

    protected override void OnCreate() => _onClickDeadFlicker = OnClickDeadFlicker;

    // ---------------------------------------------------------------- starting and stopping

    public void StartFlickers(EnemySpawner spawner)
    {
        _enemySpawner = spawner;
        if (_started) return;
        _currentWave = 1;
        ClearEnemyGOList();
        _started = true;
        HideFlash();
    }

    /// <summary>The end of a run: no more waves; the enemies on screen go on by their own rules.</summary>
    public void StopFlickers()
    {
        if (!_started) return;
        _currentWave = 1;
        ClearEnemyGOList();
        _started = false;
        HideFlash();
    }

    private void HideFlash()
    {
        _flickerSequence.Kill();
        _flickerSequence = Sequence.None;
        if (_flickerScreen is not null) _flickerScreen.Alpha = 0f;
    }

    /// <summary>Forgets the registered enemies; they themselves go on.</summary>
    public void ClearEnemyGOList()
    {
        foreach (var enemy in _enemyGO) enemy.OnClickDeadFlicker -= _onClickDeadFlicker;
        _enemyGO.Clear();
    }

    // ---------------------------------------------------------------- waves

    protected override void OnFrame()
    {
        if (!_started || _enemyGO.Count > 0) return;
        if (_currentWave <= 1) SpawnFirstWave();
        else if (_currentWave == 2) SpawnNormalWave();
        else SpawnHardWave();
        _currentWave++;
    }

    /// <summary>Two enemies, straight out from each side position.</summary>
    public void SpawnFirstWave()
    {
        SpawnTap(6.5f, EnemySpawnerWaves.OneClick_Distance, new Vector3(1f, 0f, 0f));
        SpawnTap(6.5f, EnemySpawnerWaves.OneClick_Distance, new Vector3(-1f, 0f, 0f));
    }

    /// <summary>Three to five enemies, left and right in turn, all with the same lifetime.</summary>
    public void SpawnNormalWave() => SpawnWave(Random.Range(3, 6), 4f, 5f);

    /// <summary>Six to eight enemies, a little quicker.</summary>
    public void SpawnHardWave() => SpawnWave(Random.Range(6, 9), 3f, 4f);

    private void SpawnWave(int count, float minLifetime, float maxLifetime)
    {
        float lifetime = Random.Range(minLifetime, maxLifetime) + count * 0.15f;
        for (int i = 0; i < count; i++) SpawnTap(lifetime, EnemySpawnerWaves.OneClick_Distance, i % 2 == 0);
    }

    /// <summary>One enemy <paramref name="distance"/> from the side position that <paramref name="overridePos"/> points from.</summary>
    public void SpawnTap(float duration, float distance, Vector3 overridePos)
    {
        Vector3 basePosition = overridePos.X < 0f ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        Place(duration, basePosition + MathEx.SafeNormalize(overridePos) * distance);
    }

    /// <summary>One enemy <paramref name="distance"/> from a side position, in a direction no registered enemy is near.</summary>
    public void SpawnTap(float duration, float distance, bool left)
    {
        // The first draw is never used; the draws after it go on at least three times, then as long
        // as the direction is taken.
        _ = RandomDirection(left);
        Vector3 direction;
        int draws = 1;
        do
        {
            direction = RandomDirection(left);
            draws++;
        }
        while (draws < MaxDirectionDraws && (draws < 4 || IsThereAnotherEnemyAtPosition(direction)));
        Vector3 basePosition = left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        Place(duration, basePosition + direction * distance);
    }

    private Vector3 RandomDirection(bool left) => MathEx.SafeNormalize(EnemySpawnerWaves.GetRandomSpawnPosition(left, Random));

    private void Place(float duration, Vector3 position)
    {
        var spawner = _enemySpawner ?? EnemySpawner.instance;
        var go = spawner?.SpawnOneClickEnemyAtPosition(duration, position, true);
        if (go is not null) RegisterEnemy(go);
    }

    /// <summary>Whether a registered enemy lies within 10° of <paramref name="pos"/>, both seen from the centre of the screen.</summary>
    public bool IsThereAnotherEnemyAtPosition(Vector3 pos)
    {
        Vector3 direction = MathEx.SafeNormalize(pos);
        foreach (var enemy in _enemyGO)
        {
            if (MathEx.Angle(MathEx.SafeNormalize(enemy.Transform.Position), direction) < MinAngleBetweenEnemies) return true;
        }
        return false;
    }

    public void RegisterEnemy(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var enemy = go.GetComponentInChildren<Enemy_ClickEnemies>(includeInactive: true);
        if (enemy is null) return;
        enemy.OnClickDeadFlicker += _onClickDeadFlicker;
        _enemyGO.Add(enemy);
    }

    // ---------------------------------------------------------------- a kill

    /// <summary>A registered enemy took a granted tap and died of it.</summary>
    public void OnClickDeadFlicker(Enemy_ClickEnemies enemy)
    {
        int index = _enemyGO.IndexOf(enemy);
        if (index < 0) return;
        enemy.OnClickDeadFlicker -= _onClickDeadFlicker;
        _enemyGO.RemoveAt(index);

        _survivors.Clear();
        for (int i = _enemyGO.Count - 1; i >= 0; i--)
        {
            var survivor = _enemyGO[i];
            _survivors.Add(new FlickerEnemyInfo(survivor.Transform.Position, survivor.OriginalLifetime));
            survivor.OnClickDeadFlicker -= _onClickDeadFlicker;
        }
        _enemyGO.Clear();

        S.OnFlickerKillAll.Raise();

        int side = Random.Range(0, 2);
        // Recorded last to first: brought back in the order they were registered.
        for (int i = _survivors.Count - 1; i >= 0; i--)
        {
            var record = _survivors[i];
            Vector3 basePosition = record.pos.X > 0f ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();
            float distance = Vector3.Distance(record.pos, basePosition);
            // Deliberately as near to the end as it was: one caught close in may come back with
            // almost no time left.
            float lifetime = MathEx.Lerp(0f, record.lifetime, distance / EnemySpawnerWaves.OneClick_Distance);
            SpawnTap(lifetime, distance, Random.Range(0, 2) == side);
        }

        Flash();
    }

    // Also on the last kill of a wave, which brings nobody back.
    private void Flash()
    {
        _flickerSequence.Kill();
        if (_flickerScreen is null)
        {
            _flickerSequence = Sequence.None;
            return;
        }
        _flickerSequence = Sequence.Create(this)
            .Append(_flickerScreen.TweenAlpha(FlashAlpha, 0.1f).SetEase(Ease.InCubic))
            .Insert(0.2f, _flickerScreen.TweenAlpha(0f, 0.4f).SetEase(Ease.OutCubic));
    }
}
