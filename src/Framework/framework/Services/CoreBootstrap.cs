using System.Runtime.CompilerServices;
using Halvern.Utility;

namespace Halvern;

/// <summary>The framework's "program loaded" step. Run it on the main thread once the engine host exists, before the first scene.</summary>
public static class CoreBootstrap
{
    public static void OnProgramLoaded()
    {
        ThreadUtility.SetMainThreadId();
        Halvern.Engine.Application.CacheRuntimeValues();
        // Touching Core loads the configuration and starts the services.
        RuntimeHelpers.RunClassConstructor(typeof(Core).TypeHandle);
    }
}
