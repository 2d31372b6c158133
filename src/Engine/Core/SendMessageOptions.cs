namespace Tidrel.Engine;

public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}
