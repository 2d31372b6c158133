using System.Collections;
using Tidrel.Engine;

/// <summary>The level's box: a tap opens it and asks for the next object.</summary>
public class CartoonBox : MonoBehaviour
{
    /// <summary>The box's own animation controller, with the states "OpenBox" and "CloseBox".</summary>
    public Animator? cartoonAnimtor;

    /// <summary>False until the first tap of the level has been handled.</summary>
    public bool firsttimeBoxOpen;

    /// <summary>The packing filler inside the box.</summary>
    public GameObject? peanutBox;

    protected override void Start()
    {
        cartoonAnimtor = GetComponent<Animator>() ?? cartoonAnimtor;
    }

    protected override void OnMouseDown()
    {
        StartCoroutine(SpawnObjects());
    }

    private IEnumerator SpawnObjects()
    {
        cartoonAnimtor?.CrossFade("OpenBox", 1f);
        if (!firsttimeBoxOpen)
        {
            firsttimeBoxOpen = true;
            yield return new WaitForSeconds(0.5f);
        }
        ObjectManager._instance?.Spawn();
    }
}
