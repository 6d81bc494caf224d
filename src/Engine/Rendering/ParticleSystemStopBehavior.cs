/*
 * Tells ParticleSystem.Stop whether live particles vanish or live out their time.
 */
namespace Fivefold.Engine.Rendering;

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear,
    StopEmitting,
}
