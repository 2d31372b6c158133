/*
 * Builds a fixed test scene in code, with no loaded assets: a room open towards the camera,
 * shelves filled with small shapes, three outlined objects on a table, and a canvas of UI
 * controls. Scene wraps Build in a scene definition, so nothing is created until that definition's
 * callback runs. Build places the camera and room, fills the shelves in a loop, then hands over to
 * BuildUi; Box, Outlined and Child hold the repeated setup steps. No references are kept here, and
 * the only motion this code adds is the Spinner on the cardboard box.
 */
using System.Numerics;
using Tidrel.Engine.UI;

namespace Tidrel.Engine.Raylib.Demo;

/// <summary>
/// A room built from primitives with a UI on top, for looking at the window backend on its own (<c>--demo</c>) and for
/// the frame-time probe: 150 meshes (floor, walls, shelves and objects of every shape), outlined objects, a label,
/// a button, a slider and a see-through image.
/// </summary>
public static class DemoRoom
{
    /// <summary>
    /// The callback ignores its argument and calls Build each time it runs, so every run creates a
    /// new set of objects.
    /// </summary>
    public static SceneDefinition Scene(int objects = 133) => new("Demo room", _ => Build(objects));

    /// <summary>
    /// The room gives 14 meshes and the outlined objects 3, so the default of 133 shelf items makes
    /// 150. Keep that sum in step when adding or removing a mesh, or frame times stop being
    /// comparable. Zero or a negative count just leaves the shelves empty.
    /// </summary>
    public static void Build(int objects = 133)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.backgroundColor = new Color(0.93f, 0.85f, 0.74f);
        // There is no front wall, so the camera looks in from z = -9. Pitched down 32 degrees from
        // a height of 7.5, its axis meets the floor about 12 units ahead, near z = 3, between
        // table and shelves.
        camGo.transform.position = new Vector3(0f, 7.5f, -9f);
        camGo.transform.rotation = Rotation.Euler(32f, 0f, 0f);

        var wall = new Color(0.96f, 0.90f, 0.80f);
        Box("Floor", new Vector3(0, -0.1f, 2f), new Vector3(9f, 0.2f, 12f), new Color(0.80f, 0.62f, 0.45f));
        Box("Back wall", new Vector3(0, 3f, 8f), new Vector3(9f, 6f, 0.2f), wall);
        Box("Left wall", new Vector3(-4.5f, 3f, 2f), new Vector3(0.2f, 6f, 12f), Shade(wall, 0.95f));
        Box("Right wall", new Vector3(4.5f, 3f, 2f), new Vector3(0.2f, 6f, 12f), Shade(wall, 0.95f));
        var shelfColor = new Color(0.55f, 0.38f, 0.25f);
        // Shelf centres rise by 1.3 from 0.8, a spacing the item loop below repeats. With a depth
        // of 1.2 around z = 7.3 they end at 7.9, flush with the front of the back wall.
        for (int i = 0; i < 4; i++)
            Box("Shelf " + i, new Vector3(0, 0.8f + i * 1.3f, 7.3f), new Vector3(7.5f, 0.12f, 1.2f), shelfColor);
        Box("Table", new Vector3(0f, 0.9f, 1.5f), new Vector3(4f, 0.15f, 2.2f), Shade(shelfColor, 1.1f));
        // The parity of i picks the left or right side and i < 2 the nearer pair, so leg 0 stands
        // at (-1.8, 0.6) and leg 3 at (1.8, 2.4) in x and z.
        for (int i = 0; i < 4; i++)
            Box("Table leg " + i, new Vector3(i % 2 == 0 ? -1.8f : 1.8f, 0.42f, i < 2 ? 0.6f : 2.4f), new Vector3(0.15f, 0.84f, 0.15f), shelfColor);
        var box = Box("Cardboard box", new Vector3(0f, 1.35f, 1.5f), new Vector3(1.2f, 0.8f, 1f), new Color(0.78f, 0.58f, 0.36f));
        box.AddComponent<Spinner>().degreesPerSecond = 20f;

        var kinds = new[] { PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone, PrimitiveMesh.Capsule, PrimitiveMesh.Torus };
        var palette = new[]
        {
            new Color(0.91f, 0.30f, 0.24f), new Color(0.20f, 0.60f, 0.86f), new Color(0.18f, 0.80f, 0.44f),
            new Color(0.95f, 0.77f, 0.06f), new Color(0.61f, 0.35f, 0.71f), new Color(0.90f, 0.49f, 0.13f),
        };
        for (int i = 0; i < objects; i++)
        {
            // Items are dealt across the four shelves in turn, moving one column right after each
            // round: i = 10 gives shelf 2, slot 2, x = -3.02.
            int shelf = i % 4;
            int slot = i / 4;
            // Wrapping at 30 columns keeps x between -3.5 and 3.46, within the 7.5 wide shelf,
            // however many objects are asked for.
            float x = -3.5f + (slot % 30) * 0.24f;
            var kind = kinds[i % kinds.Length];
            var go = new GameObject($"Item {i}");
            // The 0.2 lift is half the shelf thickness (0.06) plus half the usual item height
            // (0.14), so a 0.28 tall item stands exactly on the board. Change it together with the
            // sizes below.
            go.transform.position = new Vector3(x, 0.8f + shelf * 1.3f + 0.2f, 7.1f);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = kind;
            mr.size = kind switch
            {
                PrimitiveMesh.Capsule => new Vector3(0.16f, 0.32f, 0.16f),
                PrimitiveMesh.Torus => new Vector3(0.22f, 0.08f, 0.22f),
                _ => new Vector3(0.2f, 0.28f, 0.2f),
            };
            // Each item gets its own Material instance, so recolouring one leaves the others
            // alone. As 7 % 6 is 1, the colour index equals the shape index: i = 8 gives 56 % 6 =
            // 2 for both.
            mr.sharedMaterial = new Material("Item") { color = palette[(i * 7) % palette.Length] };
            if (kind == PrimitiveMesh.Torus) go.transform.rotation = Rotation.Euler(70f, 0f, 0f);
        }

        // Three loose objects on the table, outlined like the game's held object.
        Outlined("Held mug", PrimitiveMesh.Cylinder, new Vector3(-1.2f, 1.3f, 1.3f), new Vector3(0.5f, 0.6f, 0.5f), new Color(0.2f, 0.6f, 0.86f), Color.green);
        Outlined("Held ball", PrimitiveMesh.Sphere, new Vector3(1.3f, 1.3f, 1.2f), new Vector3(0.6f, 0.6f, 0.6f), new Color(0.95f, 0.95f, 0.95f), Color.white);
        Outlined("Held vase", PrimitiveMesh.Capsule, new Vector3(1.6f, 1.5f, 2.2f), new Vector3(0.4f, 1f, 0.4f), new Color(0.91f, 0.3f, 0.24f), Color.red);

        BuildUi();
    }

    /// <summary>
    /// Scales the colour channels and leaves alpha as it is. Nothing is clamped here, so a factor
    /// above 1 needs a colour with headroom, as with the table: 0.55 * 1.1 = 0.605.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>
    /// The mesh kind is never set, so these parts depend on the renderer's default shape. Position
    /// is the centre of the box: the floor at y = -0.1 with height 0.2 has its top at 0.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var mr = go.AddComponent<MeshRenderer>();
        mr.size = size;
        mr.sharedMaterial = new Material(name) { color = color };
        return go;
    }

    /// <summary>
    /// Only the root is positioned; the body hangs under it with its own transform untouched and
    /// carries both the renderer and the Outline, which therefore sit on the same object.
    /// </summary>
    private static void Outlined(string name, PrimitiveMesh kind, Vector3 position, Vector3 size, Color color, Color outline)
    {
        var root = new GameObject(name);
        root.transform.position = position;
        var body = new GameObject(name + " body");
        body.transform.SetParent(root.transform, false);
        var mr = body.AddComponent<MeshRenderer>();
        mr.mesh = kind;
        mr.size = size;
        mr.sharedMaterial = new Material(name) { color = color };
        var o = body.AddComponent<Outline>();
        o.OutlineColor = outline;
        o.OutlineWidth = 8f;
    }

    private static void BuildUi()
    {
        var canvas = Canvas.Create("Canvas");
        var title = Child<Text>(canvas.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1000f, 160f));
        title.text = "Level 12";
        title.fontSize = 96;
        title.fontStyle = FontStyle.Bold;
        title.color = new Color(0.25f, 0.18f, 0.12f);

        var hint = Child<Text>(canvas.transform, "Hint", new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(900f, 120f));
        hint.text = "Drag every object to the place where it belongs.";
        hint.fontSize = 44;
        hint.color = new Color(0.3f, 0.24f, 0.18f);

        var panel = Child<Image>(canvas.transform, "Counter panel", new Vector2(0f, 1f), new Vector2(170f, -150f), new Vector2(260f, 120f));
        panel.color = new Color(1f, 1f, 1f, 0.6f);
        panel.cornerRadius = 30f;
        // Parented to the panel with the panel's own size, so the text moves with it and is
        // centred over it.
        var counter = Child<Text>(panel.transform, "Counter", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 120f));
        counter.text = "3/12";
        counter.fontSize = 60;
        counter.fontStyle = FontStyle.Bold;
        counter.color = new Color(0.18f, 0.55f, 0.3f);

        var buttonImage = Child<Image>(canvas.transform, "Next button", new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(560f, 170f));
        buttonImage.color = new Color(0.18f, 0.72f, 0.42f);
        buttonImage.cornerRadius = 60f;
        var button = buttonImage.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        var label = Child<Text>(buttonImage.transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 170f));
        label.text = "NEXT";
        label.fontSize = 72;
        label.fontStyle = FontStyle.Bold;
        label.color = Color.white;

        var sliderBg = Child<Image>(canvas.transform, "Volume", new Vector2(0.5f, 0f), new Vector2(0f, 470f), new Vector2(700f, 40f));
        sliderBg.color = new Color(0f, 0f, 0f, 0.25f);
        sliderBg.cornerRadius = 20f;
        var slider = sliderBg.gameObject.AddComponent<Slider>();
        // A plain RectTransform without a graphic, made directly because Child always adds a
        // component.
        var fillArea = GameObject.Create<RectTransform>("Fill area");
        var fillAreaRt = (RectTransform)fillArea.transform;
        fillAreaRt.SetParent(sliderBg.transform, false);
        fillAreaRt.StretchToParent();
        // The zero anchor, position and size are placeholders, as StretchToParent on the next line
        // sets the layout.
        var fill = Child<Image>(fillAreaRt, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.rectTransform!.StretchToParent();
        fill.color = new Color(0.95f, 0.6f, 0.15f);
        fill.cornerRadius = 20f;
        var handle = Child<Image>(sliderBg.transform, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        handle.color = Color.white;
        // Half of the 80 unit side, which turns the square into a circle; the track's radius of 20
        // rounds its 40 unit height the same way.
        handle.cornerRadius = 40f;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.value = 0.65f;
    }

    /// <summary>
    /// Both anchors are set to the same point, so size is a fixed extent and position an offset
    /// from that point of the parent: anchor (0.5, 1) with y = -150 lies 150 below the top centre.
    /// The cast holds because the object is created with a RectTransform as its transform.
    /// </summary>
    private static T Child<T>(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    /// <summary>Turns its object around the vertical axis.</summary>
    public sealed class Spinner : MonoBehaviour
    {
        public float degreesPerSecond = 30f;

        /// <summary>
        /// Scaling by the frame's duration keeps the speed independent of the frame rate: at 20
        /// degrees per second a full turn takes 18 seconds.
        /// </summary>
        protected override void Update() => transform.Rotate(new Vector3(0f, degreesPerSecond * Time.deltaTime, 0f));
    }
}
