using System.Numerics;
using Marlevo.Engine;
using Marlevo.Presentation;
using Marlevo.Shared;

namespace Marlevo.World;

/// <summary>Keeps a small pool of whales and now and then sends one up ahead of the player over deep water.
/// Whales are ambient: nothing else reads them.</summary>
public sealed class WhaleSpawner : Behaviour
{
    /// <summary>The whale model with its <see cref="Whale"/> component.</summary>
    public ObjectTemplate? whaleTemplate;
    /// <summary>The player's plane.</summary>
    public Transform? player;
    /// <summary>Most whales active at once.</summary>
    public int whaleCount = 4;
    /// <summary>Range of the pause between spawn attempts, seconds.</summary>
    public Vector2 spawnEvery = new(6f, 14f);
    /// <summary>Range of the distance ahead of the player, metres.</summary>
    public Vector2 spawnAhead = new(200f, 900f);
    /// <summary>The sea floor at a spot must be deeper than this, metres.</summary>
    public float minWaterDepth = 15f;

    readonly List<Whale> pool = new();
    // Whales made when the spawner starts and not sent out yet: the stage never builds one in the middle of play.
    readonly Stack<Whale> spares = new();
    float nextSpawn;

    /// <summary>Every whale sent out so far, active or finished.</summary>
    public IReadOnlyList<Whale> Pool => pool;
    /// <summary>Seconds left until the next attempt.</summary>
    public float NextSpawn => nextSpawn;

    protected override void Start()
    {
        if (whaleTemplate == null) return;
        // A leap throws up a splash at each end; the first has died down by the time the whale comes down.
        Effects.Prepare(splashes: 2 * whaleCount);
        for (int i = 0; i < whaleCount; i++)
        {
            var whale = Make(whaleTemplate);
            whale.End();
            spares.Push(whale);
        }
    }

    protected override void Update() => Step(Time.deltaTime);

    Whale Make(ObjectTemplate template)
    {
        var o = template.Instantiate(Transform);
        return o.GetComponent<Whale>() ?? throw new InvalidOperationException($"{template.Name} has no Whale.");
    }

    /// <summary>Counts down to the next attempt and, when it is due and a whale is free, places one.</summary>
    public void Step(float dt)
    {
        if (whaleTemplate == null || player == null) return;
        nextSpawn -= dt;
        if (nextSpawn > 0f) return;
        nextSpawn = EffectsRng.Range(spawnEvery.X, spawnEvery.Y);

        int active = 0;
        Whale? free = null;
        for (int i = 0; i < pool.Count; i++)
        {
            if (!pool[i].Finished) active++;
            else free ??= pool[i];
        }
        if (active >= whaleCount || !FindSpot(out var spot)) return;

        if (free == null)
        {
            free = spares.TryPop(out var spare) ? spare : Make(whaleTemplate);
            pool.Add(free);
        }
        var d = EffectsRng.InsideUnitCircle;
        d = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitX; // the disc's very centre has no direction
        free.Begin(spot, new Vector3(d.X, 0f, d.Y));
    }

    /// <summary>A point ahead of the player over deep water, or false (and the zero vector) after 20 misses.</summary>
    public bool FindSpot(out Vector3 spot)
    {
        spot = Vector3.Zero;
        if (player == null) return false;
        var f = player.Forward;
        var forward = new Vector3(f.X, 0f, f.Z);
        forward = forward.LengthSquared() < 0.01f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var origin = player.Position;
        var terrain = Stage.ActiveTerrain;
        for (int i = 0; i < 20; i++)
        {
            float ahead = EffectsRng.Range(spawnAhead.X, spawnAhead.Y);
            float side = EffectsRng.Range(-ahead / 2f, ahead / 2f);
            var c = origin + forward * ahead + right * side;
            c.Y = 0f;
            // The terrain's height plus its object's height, not limited at 0: the sea floor.
            if (terrain == null || terrain.WorldHeight(c) < -minWaterDepth)
            {
                spot = c;
                return true;
            }
        }
        return false;
    }
}
