using System.Numerics;
using Tidrel.Engine;

namespace Tidrel.Game.Tests.Serialization;

public enum ProbeMode
{
    Off,
    Slow,
    Fast,
}

public sealed class ProbeRecord
{
    public string label = string.Empty;
    public List<int> values = new();
    public GameObject? target;
}

/// <summary>A component with one field of every kind the content loader writes; it notes what it saw when it woke up.</summary>
public sealed class LoaderProbe : MonoBehaviour
{
    public int count;
    public float speed;
    public bool flag;
    public string text = string.Empty;
    public Vector3 offset;
    public Color tint;
    public ProbeMode mode;
    public List<string> words = new();
    public int[] numbers = Array.Empty<int>();
    public ProbeRecord? record;
    public List<ProbeRecord> records = new();
    public GameObject? other;
    public Transform? part;
    public LoaderProbe? peer;
    public List<Transform> parts = new();

    [SerializeField] private int hidden = -1;

    public int Hidden => hidden;

    public int countAtAwake = -1;
    public GameObject? otherAtAwake;
    public int childCountAtAwake = -1;

    /// <summary>When it woke up, counted over every probe of the process (so only the order within a test means anything).</summary>
    public int wokeAs = -1;

    private static int wakes;

    protected override void Awake()
    {
        countAtAwake = count;
        otherAtAwake = other;
        childCountAtAwake = transform.childCount;
        wokeAs = Interlocked.Increment(ref wakes);
    }
}
