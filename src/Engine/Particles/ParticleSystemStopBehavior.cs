namespace Tidrel.Engine;

/// <summary>What stopping a particle system does to the live particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Live particles are removed too.</summary>
    StopEmittingAndClear,
    /// <summary>Live particles finish their lives.</summary>
    StopEmitting,
}
