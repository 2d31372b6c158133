using System.Runtime.CompilerServices;
using Halvern.Utility;

namespace Halvern;

/// <summary>The framework's "program loaded" step. Run it on the main thread once the engine host exists, before the first scene.</summary>
public static class CoreBootstrap
{
    /// <summary>Call when the program has loaded: notes the main thread, caches the runtime values and starts the registry's automatic start-up.</summary>
    public static void OnProgramLoaded()
    {
        ThreadUtility.SetMainThreadId();
        Halvern.Engine.Application.CacheRuntimeValues();
        // Touching Core loads the configuration and starts the services.
        RuntimeHelpers.RunClassConstructor(typeof(Core).TypeHandle);
    }
}
