/*
 * Hooks the engine into its static registries as soon as the assembly loads, before other code in
 * it runs. Loaders for materials and audio clips are registered at once, while the systems are
 * only described by a factory that builds them for the runtime it is handed.
 */
using System.Runtime.CompilerServices;
using Tidrel.Engine.UI;
using Tidrel.Engine.Video;

namespace Tidrel.Engine;

/// <summary>Adds the engine's own systems (input, physics, pointer, UI, rendering view...) to every runtime.</summary>
internal static class EngineModules
{
#pragma warning disable CA2255 // The engine registers its own systems when it is loaded.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader<Material>(MaterialLibrary.Load);
        Resources.RegisterLoader<AudioClip>(AudioClipLibrary.Load);
        // Nothing is constructed here; each call of the factory makes fresh systems bound to its
        // own `rt`, so runtimes don't share instances.
        EngineHost.RegisterSystemFactory(static rt =>
        {
            rt.AddSystem(new InputSystem(rt), FramePhase.EarlyUpdate);
            rt.AddSystem(new PhysicsWorld(rt), FramePhase.FixedUpdate);
            rt.AddSystem(new PointerDispatcher(rt), FramePhase.PreUpdate);
            rt.AddSystem(new AnimationSystem(rt), FramePhase.PostLateUpdate);
            rt.AddSystem(new ParticleWorld(rt), FramePhase.PostLateUpdate);
            rt.AddSystem(new AudioSystem(rt), FramePhase.PostLateUpdate);
            rt.AddSystem(new VideoSystem(rt), FramePhase.PostLateUpdate);
            rt.AddSystem(new UISystem(rt), FramePhase.PostLateUpdate);
            // Given no phase, as its OnPhase is empty; RenderWorld.TryCurrent finds it through
            // GetSystem.
            rt.AddSystem(new RenderWorld(rt));
        });
    }
}
