using System.Collections;
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;
using Torvane.MXSDK;

/// <summary>
/// The level catalogue (object sets, rooms and the play order, all filled in the scene) and the release of the level's
/// objects from the box, one per tap once the object released last has touched a place.
/// </summary>
public class ObjectManager : MonoBehaviour
{
    public static ObjectManager? _instance;

    /// <summary>One entry per object set.</summary>
    public List<LevelsTemplates> levelProps = new();

    /// <summary>The rooms, parallel to <see cref="levelProps"/>; all inactive until one is chosen.</summary>
    public List<GameObject> levels = new();

    /// <summary>The play order: play position p plays object set and room levelIndexing[p].</summary>
    public List<int> levelIndexing = new();

    /// <summary>Objects released so far in this level, and so the index of the next template.</summary>
    public int spawnCounter;

    /// <summary>Where a released object is created (inside the box).</summary>
    public Transform? defaultPositon;

    /// <summary>The object released last.</summary>
    public GameObject? activeObject;

    public CartoonBox? cartoonbox;

    public List<GameObject> spawnedObjects = new();

    public string nameofProp = string.Empty;

    public Color fadein;

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void Start()
    {
        int p = ValidPlayPosition(PlayerPrefs.GetInt("LevelNumber"));
        int set = ObjectSetIndex(p);
        if (set >= 0 && set < levels.Count && levels[set] is { } room) room.SetActive(true);
        int n = GameManager._instance?.fakeLevelNumber ?? p + 1;
        GameAnalytics.NewDesignEvent("Level_Start_" + n);
        MXSDK.SendEvent("Level_Start_" + n);
    }

    /// <summary>
    /// A play position of the order. A stored position outside the order (for example after the order was shortened) is
    /// wrapped into it and logged.
    /// </summary>
    public int ValidPlayPosition(int position)
    {
        int count = levelIndexing.Count;
        if (count == 0)
        {
            Debug.LogError("[ObjectManager] the play order levelIndexing is empty; there is no level to play.");
            return 0;
        }
        if (position >= 0 && position < count) return position;
        int wrapped = ((position % count) + count) % count;
        Debug.LogWarning($"[ObjectManager] stored play position {position} is outside the play order of {count} levels; playing position {wrapped}.");
        return wrapped;
    }

    /// <summary>
    /// The object set (and room) index of a play position. An entry of the play order that names no object set is wrapped
    /// into the catalogue and logged; -1 when the catalogue is empty.
    /// </summary>
    public int ObjectSetIndex(int position)
    {
        if (levelIndexing.Count == 0) return -1;
        int entry = levelIndexing[ValidPlayPosition(position)];
        int count = Math.Min(levelProps.Count, levels.Count);
        if (count == 0)
        {
            Debug.LogError("[ObjectManager] the level catalogue has no object sets or no rooms.");
            return -1;
        }
        if (entry >= 0 && entry < count) return entry;
        int wrapped = ((entry % count) + count) % count;
        Debug.LogWarning($"[ObjectManager] play order entry {entry} names no object set and room (there are {count}); using {wrapped}.");
        return wrapped;
    }

    /// <summary>The object set of a play position, or null when the catalogue is empty.</summary>
    public LevelsTemplates? CurrentObjectSet(int position)
    {
        int set = ObjectSetIndex(position);
        return set >= 0 && set < levelProps.Count ? levelProps[set] : null;
    }

    /// <summary>End scenario step: moves the level's room to its final place.</summary>
    public void LevelMove()
    {
        int set = ObjectSetIndex(PlayerPrefs.GetInt("LevelNumber"));
        if (set >= 0 && set < levels.Count && levels[set] is { } room)
        {
            room.transform.DOMove(new Vector3(0f, 0.1f, 0f), 0.5f);
        }
    }

    /// <summary>Releases the next object when allowed (called for every tap on the box).</summary>
    public void Spawn()
    {
        var gm = GameManager._instance;
        int level = gm?.levelNUmber ?? 0;
        var tutorial = UIManager._instance?.tutorialManager;
        if (!PlayerPrefs.HasKey("Tutorial") && level == 0) tutorial?.MovetoleveoneAnim(true);
        if (!PlayerPrefs.HasKey("Tutorial2") && level == 1) tutorial?.DrawerOpenAnim(true);

        int total = gm?.totalCount ?? 0;
        // After the last release the box is on its way out; further taps have nothing left to release.
        if (spawnCounter >= total) return;

        if (!activeObject)
        {
            Release(fullForm: false);
        }
        else
        {
            for (int i = 1; activeObject is not null && i < activeObject.transform.childCount; i++)
            {
                var part = activeObject.transform.GetChild(i).GetComponent<ObjectGrid>();
                if (part is not null && part.isOnGrid && spawnCounter < total) Release(fullForm: true);
            }
        }
        if (spawnCounter > total - 1) StartCoroutine(CheckingObjectRemaining());
    }

    /// <summary>Releases the next object unconditionally (the release steps alone).</summary>
    public void SpawnDelay()
    {
        var set = CurrentObjectSet(GameManager._instance?.levelNUmber ?? 0);
        if (set is null || spawnCounter >= set.objectsTemplates.Count) return;
        ReleaseSteps(set);
    }

    /// <summary>Lowers the packing filler a little.</summary>
    public void PeanutboxDown()
    {
        var filler = cartoonbox?.peanutBox;
        if (filler is null) return;
        filler.transform.DOMoveY(filler.transform.position.Y - 0.2f, 0.25f);
    }

    /// <summary>After the last release: empties, closes, shrinks and removes the box.</summary>
    public IEnumerator CheckingObjectRemaining()
    {
        if (GameManager._instance is { } gm) gm.allObjectSpawned = true;
        var box = cartoonbox;
        if (box?.peanutBox is { } filler) filler.transform.DOScale(Vector3.Zero, 0.3f);
        yield return new WaitForSeconds(0.5f);
        box?.cartoonAnimtor?.CrossFade("CloseBox", 1f);
        yield return new WaitForSeconds(0.3f);
        if (box) box!.transform.DOScale(Vector3.Zero, 0.2f);
        yield return new WaitForSeconds(0.3f);
        if (box) box!.gameObject.SetActive(false);
    }

    /// <summary>The floating name of the object released last, rising up the in-game screen.</summary>
    public IEnumerator Text3d_Intialize(string name, Vector3 worldpoint)
    {
        _ = worldpoint;
        var label = UIManager._instance?.gameplayUI?.name_Text;
        if (label is null) yield break;
        fadein = label.color.WithAlpha(1f);
        var rect = label.rectTransform;
        if (rect is not null) rect.anchoredPosition = new Vector2(0f, -800f);
        label.text = name;
        UiTween.Color(label, fadein, 0.2f);
        if (rect is not null) UiTween.AnchorPosY(rect, 200f, 1f);
        yield return new WaitForSeconds(1f);
        fadein = fadein.WithAlpha(0f);
        UiTween.Color(label, fadein, 0.5f).SetEase(Ease.Linear);
    }

    private void Release(bool fullForm)
    {
        var set = CurrentObjectSet(GameManager._instance?.levelNUmber ?? 0);
        if (set is null || spawnCounter >= set.objectsTemplates.Count) return;
        if (fullForm) AudioManager._instance?.boxOpenSound?.Play();
        ReleaseSteps(set);
        if (fullForm)
        {
            ParticleManager._instance?.ParticleOnOff("bubbleform", true);
            PeanutboxDown();
        }
    }

    private void ReleaseSteps(LevelsTemplates set)
    {
        var template = set.objectsTemplates[spawnCounter];
        var at = defaultPositon is not null ? defaultPositon.position : Vector3.Zero;
        var obj = Instantiate(template, at, template.transform.rotation);
        activeObject = obj;
        spawnedObjects.Add(obj);
        obj.transform.localScale = Vector3.Zero;
        nameofProp = spawnCounter < set.name.Count ? set.name[spawnCounter] : template.name;
        var rise = DOTween.Sequence();
        rise.Append(obj.transform.DOMoveY(6f, 0.4f));
        rise.Join(obj.transform.DOScale(new Vector3(0.05f), 0.4f));
        var namePoint = template.transform.childCount > 0 ? template.transform.GetChild(0).position : template.transform.position;
        StartCoroutine(Text3d_Intialize(nameofProp, namePoint));
        obj.GetComponent<RayHit>()?.ObjectMaterialOutlineFunction(Color.white);
        spawnCounter++;
    }
}
