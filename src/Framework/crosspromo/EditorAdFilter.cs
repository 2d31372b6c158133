namespace Halvern.CrossPromo;

/// <summary>A filter that allows every ad (for environments without a package manager).</summary>
public sealed class EditorAdFilter : IAdFilter
{
    /// <inheritdoc />
    public void Initialize()
    {
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
    }

    /// <inheritdoc />
    public bool CanShowAd(AdFilterArgs args) => true;
}
