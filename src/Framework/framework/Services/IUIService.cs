namespace Halvern;

/// <summary>The interface (screens) service. Not part of this program; may be supplied.</summary>
[ServiceIdentifyingType]
public interface IUIService : ICoreService, IBackRequestHandler
{
}
