namespace Halvern.CrossPromo;

/// <summary>A filter that allows every ad (for environments without a package manager).</summary>
public sealed class EditorAdFilter : IAdFilter
{
    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public bool CanShowAd(AdFilterArgs args) => true;
}
