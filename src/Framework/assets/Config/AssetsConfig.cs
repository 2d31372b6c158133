namespace Halvern.Assets.Config;

/// <summary>The older name of <see cref="AssetsConfigNode"/>, accepted under the same key.</summary>
public class AssetsConfig : AssetsConfigNode
{
}
