namespace Tidrel.Engine;

/// <summary>A number of particles emitted at once at <see cref="time"/> of the cycle, <see cref="cycles"/> times, <see cref="interval"/> apart.</summary>
public readonly record struct ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f);
