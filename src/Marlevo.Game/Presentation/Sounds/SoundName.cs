/*
 * Keys that SoundSynth switches on for recipes and file names; a new member without an arm in both
 * switches throws.
 */
namespace Marlevo.Presentation.Sounds;

/// <summary>The effects, one clip each.</summary>
public enum SoundName
{
    Engine,
    Wind,
    WaterRun,
    Splash,
    Touchdown,
    StallWarning,
    Sputter,
    RingCopper,
    RingSilver,
    RingGold,
    RingStreak,
    Coin,
    FighterGun,
    ShipGun,
    BulletPass,
    HullHit,
    Explosion,
    BalloonPop,
    ZeppelinFire,
    Click,
    Paid,
}
