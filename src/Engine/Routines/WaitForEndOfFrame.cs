namespace Tidrel.Engine;

/// <summary>Resumes after the frame has been drawn, before the next frame starts.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
