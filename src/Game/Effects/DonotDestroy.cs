using Tidrel.Engine;

/// <summary>Keeps its scene object alive when another scene is loaded.</summary>
public class DonotDestroy : MonoBehaviour
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
    }
}
