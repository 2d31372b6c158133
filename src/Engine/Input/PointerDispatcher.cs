using Tidrel.Engine.UI;

namespace Tidrel.Engine;

/// <summary>
/// Turns button 0 into pointer notifications, just before Update. The UI gets the pointer first: a press on a UI
/// element (or anywhere while a modal layer is up) belongs to the UI until the release. Otherwise the press goes to the
/// object whose collider is first under the pointer, through the main camera (trigger colliders whose objects do not
/// listen for the pointer let it through): <c>OnMouseDown</c>, then <c>OnMouseDrag</c> every frame while held,
/// <c>OnMouseUp</c> at the release wherever the pointer is by then, and <c>OnMouseUpAsButton</c> when it is released
/// over the same collider.
/// </summary>
internal sealed class PointerDispatcher : IFrameSystem
{
    private static readonly Func<Collider, bool> PointerTarget = static c => !c.isTrigger || ListensForPointer(c.gameObject);

    private readonly EngineRuntime runtime;
    private GameObject? pressedObject;
    private Collider? pressedCollider;
    private bool uiOwnsPress;

    public PointerDispatcher(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.PreUpdate) return;
        var pointer = InputSystem.Current.Pointer;
        var ui = UISystem.Current;
        ui.Layout();
        var pos = pointer.Position;

        if (pointer.GetButtonDown(0))
        {
            pressedObject = null;
            pressedCollider = null;
            uiOwnsPress = ui.PointerDown(pos);
            if (!uiOwnsPress && HitScene(pos, out var hit))
            {
                pressedCollider = hit;
                pressedObject = hit.gameObject;
                Send(pressedObject, PointerMessage.Down);
            }
        }
        else if (pointer.GetButton(0))
        {
            if (uiOwnsPress) ui.PointerDrag(pos);
            else if (pressedObject is not null) Send(pressedObject, PointerMessage.Drag);
        }

        if (pointer.GetButtonUp(0))
        {
            if (uiOwnsPress)
            {
                ui.PointerUp(pos);
            }
            else if (pressedObject is not null)
            {
                var target = pressedObject;
                var collider = pressedCollider;
                Send(target, PointerMessage.Up);
                if (collider is not null && HitScene(pos, out var over) && ReferenceEquals(over, collider))
                    Send(target, PointerMessage.UpAsButton);
            }
            pressedObject = null;
            pressedCollider = null;
            uiOwnsPress = false;
        }
    }

    public void Shutdown()
    {
        pressedObject = null;
        pressedCollider = null;
    }

    private static bool HitScene(System.Numerics.Vector2 screen, out Collider collider)
    {
        collider = null!;
        var cam = Camera.main;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(screen);
        if (!PhysicsWorld.Current.Raycast(ray, out var hit, cam.farClipPlane, Physics.DefaultRaycastLayers, true, PointerTarget)) return false;
        collider = hit.collider;
        return true;
    }

    private static bool ListensForPointer(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MonoBehaviour mb && mb.traits.HasPointer && mb.enabled && !mb.IsDestroyed) return true;
        return false;
    }

    private static void Send(GameObject go, PointerMessage message)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || !mb.traits.HasPointer || !mb.isActiveAndEnabled) continue;
            try
            {
                switch (message)
                {
                    case PointerMessage.Down: mb.OnMouseDown(); break;
                    case PointerMessage.Drag: mb.OnMouseDrag(); break;
                    case PointerMessage.Up: mb.OnMouseUp(); break;
                    default: mb.OnMouseUpAsButton(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private enum PointerMessage
    {
        Down,
        Drag,
        Up,
        UpAsButton,
    }
}
