/*
 * Follows one plane's hull through a saved start, smoke, destruction and a new attempt, on a scene
 * assembled by hand. The steps build on each other and their order matters: each block of checks
 * starts from the state the previous one left.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Plane;

namespace Marlevo.Game.Tests.Flow;

public class GameManagerHullTests
{
    const float Dt = 1f / 60f;

    [Fact]
    public void Hull_is_restored_shown_wrecked_and_shown_again_across_a_destroyed_stage()
    {
        var rt = new Runtime { ThrowOnCallbackError = true };
        // The hull must be stored before the GameManager is added, because the checks right after
        // its creation already expect 40, before any frame has run.
        rt.Prefs.SetFloat(GameManager.HealthKey, 40f);
        var planeObject = new SceneObject("Plane");
        planeObject.Transform.Position = new Vector3(0f, 0.5f, 0f);
        FloatPlaneModel.Build(planeObject.Transform);
        planeObject.AddComponent<AirplaneController>();
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();

        // Created with the saved hull, already smoking from two spots.
        var h = gm.Health;
        Assert.Same(planeObject, h.SceneObject);
        Assert.Equal(40f, h.Value);
        Assert.Equal(2, h.SmokeEmitters.Count(e => e.IsPlaying));

        rt.Run(1, Dt);
        Assert.Equal(StagePhase.Ready, gm.Phase);
        rt.Run(30, Dt);
        Assert.True(h.SmokeEmitters[0].ParticleCount > 0);

        h.Damage(100f);
        rt.Run(1, Dt);
        Assert.Equal(StagePhase.Destroyed, gm.Phase);
        Assert.True(h.Exploded);
        Assert.Equal(40f, h.Value);                       // back to the stage's start, silently
        Assert.Equal(40f, rt.Prefs.GetFloat(GameManager.HealthKey));
        Assert.All(h.Renderers, r => Assert.False(r.enabled));
        Assert.True(h.ExplosionFire!.ParticleCount > 0);

        rt.Run(60, Dt);
        // After sixty frames of 1/60 s, one second, the smoke and fire particles left from before
        // the explosion must be gone.
        Assert.All(h.SmokeEmitters.Concat(h.FireEmitters), e => Assert.Equal(0, e.ParticleCount));

        gm.BeginStage();
        Assert.False(h.Exploded);
        Assert.All(h.Renderers, r => Assert.True(r.enabled));
        Assert.Equal(2, h.SmokeEmitters.Count(e => e.IsPlaying));
        // Beginning the stage again clears the exploded state but must not set off or count
        // another explosion.
        Assert.Equal(1, h.ExplodeCount);
    }
}
