namespace Tidrel.Engine;

/// <summary>What stopping a particle system does to the live particles.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear,
    StopEmitting,
}
