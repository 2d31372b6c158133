namespace Tidrel.Engine;

/// <summary>Whether live particles move with their object (local) or stay where they were emitted (world).</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the system.</summary>
    Local,
    /// <summary>Particles stay where they were emitted.</summary>
    World,
}
