using System.Numerics;

namespace Tidrel.Engine;

/// <summary>One finger on the screen during this frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount = 1);
