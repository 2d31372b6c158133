namespace Tidrel.Engine;

/// <summary>One curve of a clip: a transform (by path from the animated object, "" for itself) and a property.</summary>
public sealed record AnimationTrack(string path, AnimatedProperty property, Curve3 curve);
