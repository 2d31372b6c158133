using System.Globalization;
using System.Numerics;
using System.Text;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;

namespace Tidrel.Desktop.Gallery;

/// <summary>
/// Photographs every room of a scripted run in the window: at the start of its level, while the scripted player carries
/// an object (the second of the level, the only one when there is one), while it carries the last one (every other
/// object of the level in its place; levels of three objects or more) and at the level-complete screen once it has
/// grown in. The pictures go to one folder as <c>levelNN-roomK-start.png</c>, <c>-carrying.png</c>,
/// <c>-placed.png</c> and <c>-complete.png</c>, with <c>shots.txt</c> listing each one (and, for a carried object,
/// where it is drawn).
/// </summary>
public sealed class GalleryDirector : MonoBehaviour
{
    private WindowHost? host;
    private string folder = ".";
    private ScriptedPlayer? player;
    private readonly StringBuilder listing = new();

    private enum Waiting
    {
        Nothing,
        Start,
        Complete,
    }

    private Waiting waiting;
    private string pending = "";
    private float settle;
    private int carriedThisLevel;
    private bool lastShotThisLevel;

    /// <summary>
    /// How much faster than real time the game runs between pictures (1: real time). Faster runs also bring the ads
    /// sooner, whose pacing follows game time.
    /// </summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Pictures written so far.</summary>
    public int Written { get; private set; }

    public static GalleryDirector Begin(WindowHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        var go = new GameObject("GalleryDirector");
        DontDestroyOnLoad(go);
        var g = go.AddComponent<GalleryDirector>();
        g.host = host;
        g.folder = Path.GetFullPath(folder);
        File.WriteAllText(Path.Combine(g.folder, "shots.txt"), "");
        return g;
    }

    protected override void Update()
    {
        if (player is null)
        {
            player = FindObjectOfType<ScriptedPlayer>();
            if (player is null) return;
            player.LevelReady += OnLevelReady;
            player.LevelCompleted += OnLevelCompleted;
            player.Carrying += OnCarrying;
        }
        // Only over the normal pace: a popup or an ad that stops the game (time scale 0) is left alone.
        if (Speed > 1f && Time.timeScale == 1f && !player.Hold) Time.timeScale = Speed;
        switch (waiting)
        {
            case Waiting.Start:
                // Once nothing covers the game and the room has settled in.
                if (player.Hold) return;
                settle -= Time.unscaledDeltaTime;
                if (settle > 0f) return;
                Shoot(pending, "");
                waiting = Waiting.Nothing;
                break;
            case Waiting.Complete:
                var screen = UIManager._instance?.gameoverUI;
                if (screen is null || !screen.gameObject.activeInHierarchy || screen.nextbutton is not { } next) return;
                if (next.transform.localScale.X < 0.999f || screen.congratulationTitle?.transform.localScale.X < 0.999f) return;
                Shoot(pending, "");
                waiting = Waiting.Nothing;
                break;
        }
    }

    private void OnLevelReady(int position, int shown)
    {
        carriedThisLevel = 0;
        lastShotThisLevel = false;
        pending = Name(position, shown, "start");
        settle = 0.4f;
        waiting = Waiting.Start;
    }

    private void OnLevelCompleted(int position, int shown)
    {
        pending = Name(position, shown, "complete");
        waiting = Waiting.Complete;
    }

    private void OnCarrying(GameObject obj, int index)
    {
        int total = GameManager._instance?.totalCount ?? 1;
        var gm = GameManager._instance!;
        // The last object on its way: the room shows every other object of the level where it belongs.
        if (total >= 3 && index == total - 1 && !lastShotThisLevel)
        {
            lastShotThisLevel = true;
            Shoot(Name(gm.levelNUmber, gm.fakeLevelNumber, "placed"), Describe(obj));
            return;
        }
        if (index != Math.Min(1, total - 1) || carriedThisLevel++ > 0) return;
        Shoot(Name(gm.levelNUmber, gm.fakeLevelNumber, "carrying"), Describe(obj));
    }

    private void Shoot(string name, string details)
    {
        if (host is null) return;
        string path = Path.Combine(folder, name + ".png");
        host.RequestScreenshot(path);
        Written++;
        listing.Clear();
        listing.Append(name).Append(".png");
        if (details.Length > 0) listing.Append(' ').Append(details);
        listing.Append('\n');
        File.AppendAllText(Path.Combine(folder, "shots.txt"), listing.ToString());
    }

    private static string Name(int position, int shown, string moment)
    {
        int room = ObjectManager._instance?.ObjectSetIndex(position) ?? position;
        _ = shown;
        return string.Create(CultureInfo.InvariantCulture, $"level{position + 1:00}-room{room}-{moment}");
    }

    /// <summary>The carried object's drawn rectangle in window pixels (from the top left) and its outline colour.</summary>
    private static string Describe(GameObject obj)
    {
        var cam = Camera.main;
        if (cam is null) return "";
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var mr in obj.GetComponentsInChildren<MeshRenderer>())
        {
            if (!mr.enabled) continue;
            var b = mr.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var s = cam.WorldToScreenPoint(corner);
                minX = MathF.Min(minX, s.X);
                maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, Screen.height - s.Y);
                maxY = MathF.Max(maxY, Screen.height - s.Y);
            }
        }
        var outline = obj.transform.childCount > 0 ? obj.transform.GetChild(0).GetComponent<Outline>() : null;
        var c = outline?.OutlineColor ?? Color.white;
        return string.Create(CultureInfo.InvariantCulture,
            $"rect={minX:0},{minY:0},{maxX:0},{maxY:0} outline={(int)(c.r * 255)},{(int)(c.g * 255)},{(int)(c.b * 255)} object={obj.name}");
    }
}
