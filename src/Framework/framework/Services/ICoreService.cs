namespace Halvern;

/// <summary>Implemented (directly or through a service interface) by every service the registry can create.</summary>
public interface ICoreService : ICoreServiceBase
{
}
