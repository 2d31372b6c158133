using System.Collections;
using System.Numerics;
using Tidrel.Engine;

/// <summary>
/// Plays the game through the pointer, like a person: taps the box, opens the drawers and doors in the way, swipes the
/// camera to the place, drags each object onto a free cell of a place where it belongs, and presses the next button.
/// It lives across scene loads and plays a number of levels (or until it cannot go on, see <see cref="Failure"/>).
/// </summary>
public sealed class ScriptedPlayer : MonoBehaviour
{
    private const float Edge = 240f;

    private readonly HashSet<PropGrid> usedCells = new();
    private int levelsToPlay = int.MaxValue;

    /// <summary>Levels completed so far (the next button was pressed).</summary>
    public int LevelsCompleted { get; private set; }

    /// <summary>Objects put on a correct place so far.</summary>
    public int ObjectsPlaced { get; private set; }

    /// <summary>Levels skipped with the skip button (a rewarded video).</summary>
    public int LevelsSkipped { get; private set; }

    /// <summary>Levels (1-based, counted from the start of the run) to skip with the skip button instead of playing.</summary>
    public HashSet<int> SkipLevelsAt { get; } = new();

    /// <summary>
    /// While true the player keeps its hands off (something covers the game: a popup, an ad). A drag or a swipe under
    /// way when it comes lets go at once and is tried again afterwards.
    /// </summary>
    public bool Hold { get; set; }

    /// <summary>The player's finger is on the screen (a drag or a swipe is under way): nobody else should press now.</summary>
    public bool PointerDown { get; private set; }

    // The last drag was broken off because something covered the game.
    private bool interrupted;

    /// <summary>Why the player stopped before its levels were played, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once it has played its levels or given up.</summary>
    public bool Finished { get; private set; }

    /// <summary>A level has started and its room is in view (play position, displayed level number); a place for screenshots.</summary>
    public event Action<int, int>? LevelReady;

    /// <summary>
    /// A sloppy hand: when above 0, the first drop of each object aims at the visible centre of its cell shifted by up
    /// to this many pixels in x and y (uniformly at random); later tries aim where the cell is surely reached.
    /// </summary>
    public float AimNoise { get; set; }

    /// <summary>The random source of <see cref="AimNoise"/>.</summary>
    public Random Noise { get; set; } = new(23);

    /// <summary>Every first drop of an object so far: the object set (room) it was in and whether it landed on a correct place.</summary>
    public List<(int room, string name, bool landed)> FirstDrops { get; } = new();

    private Vector2 aimShift;
    private bool aimAtCentre;

    /// <summary>An object is being carried on its way to its place (the object, its index in the level).</summary>
    public event Action<GameObject, int>? Carrying;

    private int carriedIndex;

    /// <summary>The level-complete screen is up (play position, displayed level number).</summary>
    public event Action<int, int>? LevelCompleted;

    /// <summary>Starts a player that plays <paramref name="levels"/> levels from the current one.</summary>
    public static ScriptedPlayer Begin(int levels = int.MaxValue)
    {
        var go = new GameObject("ScriptedPlayer");
        DontDestroyOnLoad(go);
        var player = go.AddComponent<ScriptedPlayer>();
        player.levelsToPlay = levels;
        return player;
    }

    protected override void Start()
    {
        StartCoroutine(Play());
    }

    private IEnumerator Play()
    {
        while (LevelsCompleted + LevelsSkipped < levelsToPlay && Failure is null)
        {
            yield return WaitForLevel();
            if (Failure is not null) break;
            var gm = GameManager._instance!;
            LevelReady?.Invoke(gm.levelNUmber, gm.fakeLevelNumber);
            if (SkipLevelsAt.Contains(LevelsCompleted + LevelsSkipped + 1))
            {
                yield return SkipLevel();
                continue;
            }
            yield return PlayLevel();
            if (Failure is not null) break;
            LevelCompleted?.Invoke(gm.levelNUmber, gm.fakeLevelNumber);
            yield return PressNext();
        }
        if (Failure is not null) Debug.Log("[Autoplay] stopped: " + Failure);
        Finished = true;
    }

    // Releases every object, then presses the skip button and waits for the next level (the rewarded video plays between).
    private IEnumerator SkipLevel()
    {
        var gm = GameManager._instance!;
        var om = ObjectManager._instance!;
        int shown = gm.fakeLevelNumber;
        // Each release waits for the object before it to touch a place: every object but the last is put away.
        yield return PlayObjects(gm.totalCount - 1);
        if (Failure is not null) yield break;
        yield return ReleaseNext(om, gm.totalCount - 1);
        if (Failure is not null) yield break;
        // Picking the last object up and letting it go where it is leaves it unplaced: the skip button comes up.
        if (om.activeObject?.GetComponent<BoxCollider>() is { } last)
        {
            yield return Tap(Screen(last.bounds.center));
            yield return new WaitForSeconds(0.5f);
        }
        var button = UIManager._instance?.gameplayUI?.skipButton;
        if (button is null)
        {
            Failure = "the in-game screen has no skip button";
            yield break;
        }
        // The button grows in once every object is out.
        yield return new WaitForSeconds(1.2f);
        var p = button.transform.position;
        yield return Tap(new Vector2(p.X, p.Y));
        float sinceTap = 0f;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        bool ready = false, shownVideo = false, failedVideo = false;
        void Shown() => shownVideo = true;
        void Failed() => failedVideo = true;
        Torvane.MXSDK.MXSDK.VideoDisplayEvent += Shown;
        Torvane.MXSDK.MXSDK.VideoFailEvent += Failed;
        try
        {
            // A minute of game time, and at least 20 s of real time: promo videos download in real time, and headless
            // frames can run much faster than that.
            for (int i = 0; i < 60 * 60 || waited.Elapsed.TotalSeconds < 20; i++)
            {
                if (GameManager._instance is { } next && next != gm && next.fakeLevelNumber != shown)
                {
                    LevelsSkipped++;
                    yield break;
                }
                ready |= Torvane.MXSDK.MXSDK.IsRewardedReady("SkipLevel");
                // No video was ready yet (the button only played its sound): like a person, tap again a little later.
                sinceTap = Hold ? 0f : sinceTap + Time.unscaledDeltaTime;
                if (sinceTap > 3f && GameManager._instance == gm && button.gameObject.activeInHierarchy)
                {
                    sinceTap = 0f;
                    yield return Tap(new Vector2(p.X, p.Y));
                }
                yield return null;
            }
        }
        finally
        {
            Torvane.MXSDK.MXSDK.VideoDisplayEvent -= Shown;
            Torvane.MXSDK.MXSDK.VideoFailEvent -= Failed;
        }
        string within = waited.Elapsed.TotalSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s";
        Failure = !ready && !shownVideo ? NoRewardedVideo + within
            : failedVideo && !shownVideo ? "the rewarded video could not be shown (its display failed each time the skip button was pressed)"
            : $"pressing the skip button did not move on to the next level within {within}";
    }

    /// <summary>The start of the failure of a skip that waited in vain for a rewarded video to be ready.</summary>
    public const string NoRewardedVideo = "no rewarded video became ready within ";

    private IEnumerator WaitForLevel()
    {
        for (int i = 0; i < 600; i++)
        {
            if (GameManager._instance && ObjectManager._instance && SceneManager.GetActiveScene().buildIndex == 1 && Time.timeSinceLevelLoad > 0.5f)
                yield break;
            yield return null;
        }
        Failure = "the game scene did not start";
    }

    private IEnumerator PlayLevel()
    {
        yield return PlayObjects(GameManager._instance!.totalCount);
        if (Failure is not null) yield break;
        for (int i = 0; i < 600; i++)
        {
            if (UIManager._instance?.gameoverUI is { } screen && screen.gameObject.activeInHierarchy) yield break;
            yield return null;
        }
        Failure = "the level-complete screen did not show after every object was placed";
    }

    // Releases and places the first <paramref name="count"/> objects of the level.
    private IEnumerator PlayObjects(int count)
    {
        usedCells.Clear();
        var om = ObjectManager._instance!;
        for (int index = 0; index < count; index++)
        {
            yield return ReleaseNext(om, index);
            if (Failure is not null) yield break;
            var obj = om.activeObject!;
            carriedIndex = index;
            bool placed = false;
            for (int attempt = 0; attempt < 6 && !placed; attempt++)
            {
                bool sloppy = attempt == 0 && AimNoise > 0f;
                aimAtCentre = sloppy;
                aimShift = sloppy ? new Vector2(Shift(), Shift()) : Vector2.Zero;
                yield return PlaceObject(obj);
                aimAtCentre = false;
                aimShift = Vector2.Zero;
                if (Failure is not null) yield break;
                placed = obj.GetComponent<GridManager>() is { isperfectPlaced: true };
                if (sloppy) FirstDrops.Add((om.ObjectSetIndex(GameManager._instance!.levelNUmber), obj.name, placed));
                // A drop that missed leaves the object where it came from: it is picked up again from there.
                if (!placed) yield return new WaitForSeconds(0.3f);
            }
            if (!placed)
            {
                Failure = $"'{obj.name}' could not be put on a correct place";
                yield break;
            }
            ObjectsPlaced++;
            yield return new WaitForSeconds(1.1f);
        }
    }

    private IEnumerator ReleaseNext(ObjectManager om, int index)
    {
        for (int tap = 0; tap < 5 && om.spawnCounter <= index; tap++)
        {
            var box = om.cartoonbox;
            if (box is null || !box.gameObject.activeInHierarchy || box.GetComponent<BoxCollider>() is not { } collider)
            {
                Failure = "the box is gone before every object was released";
                yield break;
            }
            yield return Tap(Screen(collider.bounds.center));
            for (int i = 0; i < 60 && om.spawnCounter <= index; i++) yield return null;
        }
        if (om.spawnCounter <= index)
        {
            Failure = $"tapping the box did not release object {index + 1}";
            yield break;
        }
        // The object rises out of the box.
        yield return new WaitForSeconds(0.6f);
    }

    private IEnumerator PlaceObject(GameObject obj)
    {
        var grid = obj.GetComponent<GridManager>()!;
        var cell = ChooseCell(grid);
        if (cell is null)
        {
            Failure = $"no free cell of {string.Join(" or ", grid.correctPlaceTags)} for '{obj.name}'";
            yield break;
        }
        // Open the drawer the place is in.
        if (!cell.gameObject.activeInHierarchy && Holder(cell) is { } drawer)
        {
            yield return PanTo(drawer.transform.position.X);
            yield return Tap(Screen(drawer.GetComponent<Collider>()!.bounds.center));
            yield return new WaitForSeconds(1.2f);
        }
        yield return PanTo(cell.transform.position.X);
        // A closed door or lid in front of the place is opened first.
        for (int i = 0; i < 3; i++)
        {
            var blocker = Blocker(cell, obj.transform);
            if (blocker is null) break;
            yield return Tap(Screen(blocker.GetComponent<Collider>()!.bounds.center));
            yield return new WaitForSeconds(1.2f);
        }
        if (!aimAtCentre && AimPoint(cell, obj.transform) is null)
        {
            // Its drawer is shut (the tap that opened it was lost, or it was shut again): it is opened on the next try.
            if (!cell.gameObject.activeInHierarchy && Holder(cell) is not null) yield break;
            // Something else is in the way of this cell; another one is tried.
            usedCells.Add(cell);
            yield break;
        }
        if (PressPoint(obj.GetComponent<BoxCollider>()!) is not { } pressAt)
        {
            // Let go over another object's place, it stands inside that object: a press would pick that one up.
            yield return Uncover(obj);
            yield break;
        }
        yield return Drag(obj, cell, pressAt);
        if (interrupted)
        {
            // Let go under an ad: the same cell is tried again once the game is in view.
            interrupted = false;
            while (Hold) yield return null;
            yield return new WaitForSeconds(0.3f);
            yield break;
        }
        // A sloppy drop that missed tries the same cell again.
        if (!aimAtCentre || obj.GetComponent<GridManager>() is { isperfectPlaced: true }) usedCells.Add(cell);
        yield return new WaitForSeconds(0.3f);
    }

    // Moves the object that hides every point of obj to another free place where it belongs, so that obj can be pressed.
    private IEnumerator Uncover(GameObject obj)
    {
        if (uncovering)
        {
            Failure = $"'{obj.name}' cannot be pressed: another object hides it";
            yield break;
        }
        var cover = Pressed(obj.GetComponent<BoxCollider>()!.bounds.center)?.GetComponent<GridManager>();
        if (cover is null || cover.gameObject == obj)
        {
            Failure = $"'{obj.name}' cannot be pressed: something in front of it hides it";
            yield break;
        }
        // Its cell holds obj as well, so another one is chosen.
        if (ChooseCell(cover) is null)
        {
            Failure = $"'{obj.name}' stands inside '{cover.name}', which has no other free place to go to";
            yield break;
        }
        bool sloppy = aimAtCentre;
        var shift = aimShift;
        aimAtCentre = false;
        aimShift = Vector2.Zero;
        uncovering = true;
        try
        {
            for (int attempt = 0; attempt < 3 && Failure is null; attempt++)
            {
                yield return PlaceObject(cover.gameObject);
                if (cover.isperfectPlaced && cover.transform.parent?.GetComponent<PropGrid>() is { } at && !Occupied(at, cover.transform)) break;
                yield return new WaitForSeconds(0.3f);
            }
        }
        finally
        {
            uncovering = false;
            aimAtCentre = sloppy;
            aimShift = shift;
        }
    }

    // The object being moved is one that hid the object to place (see Uncover).
    private bool uncovering;

    private PropGrid? ChooseCell(GridManager grid)
    {
        var room = Room();
        if (room is null) return null;
        var candidates = new List<PropGrid>();
        foreach (var place in room.GetComponentsInChildren<PropGridManager>(true))
        {
            if (!grid.correctPlaceTags.Contains(place.propGridID)) continue;
            foreach (var cell in place.GetComponentsInChildren<PropGrid>(true))
            {
                if (Occupied(cell, grid.transform)) continue;
                if (grid.ignorePlaceTags.Contains(cell.tag) || grid.ignorePlaceTags.Contains(cell.tag.Replace("PlacedGrid_", "", StringComparison.Ordinal))) continue;
                candidates.Add(cell);
            }
        }
        // Cells not tried yet come first, then those that are easy to reach: in view of the idle camera, then the rest.
        // A free cell that was tried (blocked, or a drop that missed) is tried again when there is nothing else.
        candidates.Sort((a, b) =>
        {
            int tried = usedCells.Contains(a).CompareTo(usedCells.Contains(b));
            return tried != 0 ? tried : MathF.Abs(a.transform.position.X).CompareTo(MathF.Abs(b.transform.position.X));
        });
        return candidates.FirstOrDefault();
    }

    private static bool Occupied(PropGrid cell, Transform held)
    {
        foreach (var child in cell.transform.Children)
            if (child != held && child.GetComponent<GridManager>() is not null) return true;
        return false;
    }

    private static GameObject? Room()
    {
        var om = ObjectManager._instance;
        if (om is null) return null;
        int set = om.ObjectSetIndex(GameManager._instance?.levelNUmber ?? 0);
        return set >= 0 && set < om.levels.Count ? om.levels[set] : null;
    }

    // The drawer or door whose inside holds the cell.
    private static DrawerScript? Holder(PropGrid cell)
    {
        for (var t = cell.transform.parent; t is not null; t = t.parent)
            if (t.parent?.GetComponent<DrawerScript>() is { } d && t.GetSiblingIndex() == 0) return d;
        return null;
    }

    // A closed door or lid in front of the cell (to open), or an open drawer hanging in front of it (to close).
    private static DrawerScript? Blocker(PropGrid cell, Transform? held)
    {
        if (AimPoint(cell, held) is not null) return null;
        var holder = Holder(cell);
        var b = cell.GetComponent<Collider>()!.bounds;
        for (int i = 0; i < CandidateCount; i++)
        {
            if (FirstHit(Candidate(b, i), held)?.GetComponent<DrawerScript>() is not { } piece || piece == holder) continue;
            if (!piece.activeState || piece.isMove) return piece;
        }
        return null;
    }

    /// <summary>A point of the cell that the drag ray reaches (nothing in front of it), or null.</summary>
    public static Vector3? AimPoint(PropGrid cell, Transform? held)
    {
        var target = cell.GetComponent<Collider>();
        if (target is null) return null;
        var b = target.bounds;
        for (int i = 0; i < CandidateCount; i++)
        {
            var p = Candidate(b, i);
            if (FirstHit(p, held) == target) return p;
        }
        return null;
    }

    // The points of a cell tried in turn: its centre, then a grid through the box, the upper and middle layers first.
    private static readonly float[] CandidateY = { 0.7f, 0.9f, 0.97f, 0.4f };
    private static readonly float[] CandidateZ = { 0.5f, 0.3f, 0.7f, 0.85f, 0.95f, 0.15f };
    private static readonly float[] CandidateX = { 0.5f, 0.3f, 0.7f };
    private static readonly int CandidateCount = 1 + CandidateY.Length * CandidateZ.Length * CandidateX.Length;

    private static Vector3 Candidate(Bounds b, int index)
    {
        if (index == 0) return b.center;
        int k = index - 1;
        float fx = CandidateX[k % CandidateX.Length];
        float fz = CandidateZ[k / CandidateX.Length % CandidateZ.Length];
        float fy = CandidateY[k / (CandidateX.Length * CandidateZ.Length)];
        var size = b.max - b.min;
        return new Vector3(b.min.X + fx * size.X, b.min.Y + fy * size.Y, b.min.Z + fz * size.Z);
    }

    // Hits of one ray, nearest first; more than a room has in a line.
    private static readonly RaycastHit[] Hits = new RaycastHit[256];

    private static Collider? FirstHit(Vector3 world, Transform? held)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(world));
        int count = Physics.RaycastNonAlloc(ray, Hits, float.PositiveInfinity, ~(1 << PlacementRay.IgnoreRaycastLayer));
        for (int i = 0; i < count; i++)
        {
            var hit = Hits[i];
            if (held is not null && hit.transform.IsChildOf(held)) continue;
            return hit.collider;
        }
        return null;
    }

    private IEnumerator Drag(GameObject obj, PropGrid cell, Vector3 pressAt)
    {
        var cam = Camera.main!;
        var body = obj.GetComponent<BoxCollider>()!;
        var press = Screen(pressAt);
        var rootScreen = cam.WorldToScreenPoint(obj.transform.position);
        var offset = new Vector2(rootScreen.X - press.X, rootScreen.Y - press.Y);
        while (Hold) yield return null;
        var pointer = PointerInput.Current;
        pointer.Press(press.X, press.Y);
        PointerDown = true;
        yield return null;
        yield return null;
        const int steps = 24;
        for (int i = 1; i <= steps + 12; i++)
        {
            if (Hold)
            {
                LetGo(pointer);
                interrupted = true;
                yield break;
            }
            // The target is read again every frame: the camera may still be settling.
            var goal = Goal(cell, obj.transform, offset);
            var at = i <= steps ? Vector2.Lerp(press, goal, (float)i / steps) : goal;
            pointer.Move(at.X, at.Y);
            // On its way, out of the box and not yet over its place.
            if (i == steps / 4 && !uncovering) Carrying?.Invoke(obj, carriedIndex);
            yield return null;
        }
        LetGo(pointer);
        yield return null;
        yield return null;
    }

    private void LetGo(PointerInput pointer)
    {
        pointer.Release();
        PointerDown = false;
    }

    // A point of the object that a press reaches: the first thing the press meets there is the object itself (an open
    // drawer or a door may hide part of it, and an object let go over another one stands in it), or null.
    private static Vector3? PressPoint(BoxCollider body)
    {
        var b = body.bounds;
        if (Pressed(b.center) == body) return b.center;
        var size = b.max - b.min;
        foreach (var fz in PressZ)
            foreach (var fy in PressY)
                foreach (var fx in PressX)
                {
                    var p = new Vector3(b.min.X + fx * size.X, b.min.Y + fy * size.Y, b.min.Z + fz * size.Z);
                    if (Pressed(p) == body) return p;
                }
        return null;
    }

    // The collider a press over the point goes to: the first solid one on the ray (place cells let a press through).
    private static Collider? Pressed(Vector3 world)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(world));
        int count = Physics.RaycastNonAlloc(ray, Hits, float.PositiveInfinity, ~(1 << PlacementRay.IgnoreRaycastLayer));
        for (int i = 0; i < count; i++)
            if (!Hits[i].collider.isTrigger) return Hits[i].collider;
        return null;
    }

    // The points of an object tried for the press: the middle depth first, then towards its front and its back.
    private static readonly float[] PressZ = { 0.5f, 0.3f, 0.15f, 0.05f, 0.7f, 0.85f, 0.95f };
    private static readonly float[] PressY = { 0.75f, 0.9f, 0.6f, 0.4f, 0.98f };
    private static readonly float[] PressX = { 0.5f, 0.3f, 0.7f, 0.1f, 0.9f };

    // Where the pointer goes so that the drag point (200 pixels above it, with the grab offset) is over the cell.
    private Vector2 Goal(PropGrid cell, Transform held, Vector2 offset)
    {
        var p = aimAtCentre && VisibleCentre(cell, held) is { } centre
            ? centre + aimShift
            : Screen(AimPoint(cell, held) ?? cell.GetComponent<Collider>()!.bounds.center);
        return new Vector2(p.X - offset.X, p.Y - offset.Y - 200f);
    }

    private float Shift() => ((float)Noise.NextDouble() * 2f - 1f) * AimNoise;

    /// <summary>
    /// The middle (on screen) of the part of a cell's surface that a player sees: the plane through the cell's origin
    /// across its trigger's two broad sides (where objects stand or hang), sampled on a grid, without the points that
    /// something solid hides; null when none is seen.
    /// </summary>
    public static Vector2? VisibleCentre(PropGrid cell, Transform? held)
    {
        var cam = Camera.main;
        if (cam is null || cell.GetComponent<BoxCollider>() is not { } box) return null;
        var t = cell.transform;
        var size = box.size;
        // The thinnest local axis is the slab's normal; its face towards the camera is what is seen.
        int normal = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        var axis = normal == 0 ? Vector3.UnitX : normal == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var sum = Vector2.Zero;
        int seen = 0;
        const int n = 7;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                float a = (i + 0.5f) / n - 0.5f, b = (j + 0.5f) / n - 0.5f;
                // The surface objects stand on (or hang from) goes through the cell's origin.
                var local = box.center - axis * Component(box.center, normal);
                local += Along(normal, 1) * (a * Component(size, Next(normal, 1))) + Along(normal, 2) * (b * Component(size, Next(normal, 2)));
                var world = t.TransformPoint(local);
                if (!Hidden(cam, world, held)) { sum += Screen(world); seen++; }
            }
        }
        return seen == 0 ? null : sum / seen;
    }

    private static int Next(int axis, int k) => (axis + k) % 3;

    private static Vector3 Along(int axis, int k) => Next(axis, k) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // Something solid (not a trigger, not the held object) lies between the camera and the point.
    private static bool Hidden(Camera cam, Vector3 world, Transform? held)
    {
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(world));
        float distance = Vector3.Dot(world - ray.origin, ray.direction) - 0.05f;
        foreach (var hit in Physics.RaycastAll(ray, distance, ~(1 << PlacementRay.IgnoreRaycastLayer)))
        {
            if (hit.collider.isTrigger || (held is not null && hit.transform.IsChildOf(held))) continue;
            return true;
        }
        return false;
    }

    private IEnumerator PanTo(float worldX)
    {
        var cc = CameraController._instance;
        if (cc is null) yield break;
        float target = Math.Clamp(worldX, -7f, 7f);
        var screen = Screen(new Vector3(worldX, 10f, 0f));
        if (screen.X > Edge && screen.X < Tidrel.Engine.Screen.width - Edge) yield break;
        if (!cc.isCameraStart) yield break;
        var start = FreeSpot();
        if (start is null) yield break;
        float current = cc.transform.localPosition.X;
        // Swiping left moves the camera right, until the world point under the finger is back within 1 unit.
        float direction = target > current ? -1f : 1f;
        float pixels = MathF.Min((MathF.Abs(target - current) + 2f) * 48f, 700f);
        var pointer = PointerInput.Current;
        var s = start.Value;
        float endX = Math.Clamp(s.X + direction * pixels, 20f, Tidrel.Engine.Screen.width - 20f);
        while (Hold) yield return null;
        pointer.Press(s.X, s.Y);
        PointerDown = true;
        yield return null;
        pointer.Move(endX, s.Y);
        for (int i = 0; i < 180 && !Hold; i++)
        {
            yield return null;
            float x = cc.transform.localPosition.X;
            if (direction < 0 ? x >= target - 0.3f : x <= target + 0.3f) break;
        }
        LetGo(pointer);
        yield return null;
        yield return null;
    }

    private static readonly float[] FreeSpotY = { 1650f, 1550f, 1450f, 1350f };
    private static readonly float[] FreeSpotX = { 540f, 700f, 380f, 860f, 220f };

    // A point of the screen where a press reaches nothing (no object, no drawer, no screen element).
    private static Vector2? FreeSpot()
    {
        var cam = Camera.main;
        if (cam is null) return null;
        foreach (var y in FreeSpotY)
        {
            foreach (var x in FreeSpotX)
            {
                var ray = cam.ScreenPointToRay(new Vector3(x, y, 0f));
                if (!HitsSolid(ray)) return new Vector2(x, y);
            }
        }
        return null;
    }

    private static bool HitsSolid(Ray ray)
    {
        int count = Physics.RaycastNonAlloc(ray, Hits);
        for (int i = 0; i < count; i++)
            if (!Hits[i].collider.isTrigger) return true;
        return false;
    }

    private IEnumerator PressNext()
    {
        var screen = UIManager._instance?.gameoverUI;
        var button = screen?.nextbutton;
        if (button is null)
        {
            Failure = "the level-complete screen has no next button";
            yield break;
        }
        // The button grows in over a second.
        yield return new WaitForSeconds(1.2f);
        var p = button.transform.position;
        int before = Time.frameCount;
        yield return Tap(new Vector2(p.X, p.Y));
        LevelsCompleted++;
        _ = before;
        yield return new WaitForSeconds(0.2f);
    }

    private IEnumerator Tap(Vector2 at)
    {
        while (Hold) yield return null;
        var pointer = PointerInput.Current;
        pointer.Press(at.X, at.Y);
        PointerDown = true;
        yield return null;
        pointer.Release(at.X, at.Y);
        PointerDown = false;
        yield return null;
        yield return null;
    }

    private static Vector2 Screen(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
