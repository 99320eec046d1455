using Marlevo.Engine;
using Marlevo.Opponents;

namespace Marlevo.Flow;

// Opponents and obstacles of a stage. The placement itself arrives with the opponents; for now a stage
// keeps its lists empty and the schedule counts fighters that never come.
public sealed partial class GameManager
{
    public float enemySize = 24f;
    /// <summary>Seconds of flight before the first fighter arrives.</summary>
    public float enemyArrivalDelay = 60f;
    public float enemySpawnDistance = 3500f;
    /// <summary>Seconds between successive fighters.</summary>
    public float enemyArrivalInterval = 15f;
    public int maxEnemies = 5;

    public List<EnemyPlane> Enemies { get; } = new();
    public List<EnemyShip> Ships { get; } = new();
    internal readonly List<SceneObject> figures = new();
    internal int spawned;

    public int EnemiesThisStage => Math.Min(Level + 1, maxEnemies);
    public float EnemyEta => StageClock.EnemyEta(enemyArrivalDelay);

    public void SpawnEnemy() => spawned++;
    public void SpawnFigures() { }
    public void SpawnShips() { }

    public void ClearEnemies()
    {
        foreach (var e in Enemies) if (Component.Alive(e)) SceneObject.Destroy(e.SceneObject);
        foreach (var s in Ships) if (Component.Alive(s)) SceneObject.Destroy(s.SceneObject);
        foreach (var f in figures) if (f.Exists) SceneObject.Destroy(f);
        Enemies.Clear();
        Ships.Clear();
        figures.Clear();
        Bullets.Clear();
    }

    public void RetreatEnemies()
    {
        foreach (var e in Enemies) if (Component.Alive(e)) e.Retreat();
    }
}
