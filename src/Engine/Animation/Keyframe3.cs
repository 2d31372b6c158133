using System.Numerics;

namespace Tidrel.Engine;

/// <summary>A value of a three-component curve at a time in seconds.</summary>
public readonly record struct Keyframe3(float time, Vector3 value);
