using Torvane.MXSDK;

namespace Sdk.Tests.Fakes;

/// <summary>A service registry of fakes, so the framework's own start-up never runs in these tests.</summary>
internal sealed class FakeRegistry : ISdkServiceRegistry
{
    public readonly Dictionary<Type, object> Services = new();

    public event Action? InitializationSucceeded;

    public event Action? WillDeinitialize;

    public T? GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Add<T>(T service) where T : class => Services[typeof(T)] = service;

    public void RaiseInitializationSucceeded() => InitializationSucceeded?.Invoke();

    public void RaiseWillDeinitialize() => WillDeinitialize?.Invoke();
}
