namespace Tidrel.Engine;

public enum Space
{
    World,
    Self,
}
