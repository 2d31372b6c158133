using System.Collections;
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;

/// <summary>
/// A drawer that slides or a door or lid that turns: a tap opens it, a second tap closes it. Child 0, when there is
/// one, is the inside place, shown only while the piece is open.
/// </summary>
public class DrawerScript : MonoBehaviour
{
    public enum DirectiontoOpen
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>The piece is open.</summary>
    public bool activeState;

    /// <summary>The piece slides.</summary>
    public bool isMove;

    public DirectiontoOpen _direction;

    /// <summary>World coordinate on the slide axis to slide to when opening.</summary>
    public float moveValue;

    /// <summary>Slide to the negated <see cref="moveValue"/> instead.</summary>
    public bool isNegativeValue;

    private Vector3 startPos;

    /// <summary>The piece turns open and closed.</summary>
    public bool isRotate;

    /// <summary>The piece turns open once and stays open.</summary>
    public bool onlyRotateDown;

    /// <summary>Local Euler angles (degrees) of the open piece.</summary>
    public Vector3 rotateAngle;

    /// <summary>Local Euler angles at the moment of opening; closing turns back to them.</summary>
    public Vector3 startRotateAngle;

    private GameObject? grid;

    private Coroutine? closing;

    /// <summary>World position at the moment of opening.</summary>
    public Vector3 StartPosition => startPos;

    protected override void Start()
    {
        if (transform.childCount > 0)
        {
            grid = transform.GetChild(0).gameObject;
            grid.SetActive(false);
        }
    }

    protected override void OnMouseUpAsButton()
    {
        if (!PlayerPrefs.HasKey("Tutorial2") && GameManager._instance is { levelNUmber: 1 })
        {
            UIManager._instance?.tutorialManager?.MovetoleveltwoAnim(true);
            PlayerPrefs.SetIntDurably("Tutorial2", 1);
        }
        if (isMove)
        {
            if (activeState)
            {
                closing = StartCoroutine(DefaultMovingDrawer());
                activeState = false;
            }
            else
            {
                StopClosing();
                ShowGrid();
                startPos = transform.position;
                MoveingDrawer(_direction, moveValue, isNegativeValue);
                activeState = true;
            }
        }
        if (isRotate)
        {
            if (activeState)
            {
                closing = StartCoroutine(DefaultRotate());
                activeState = false;
            }
            else
            {
                TurnOpen();
            }
        }
        if (onlyRotateDown && !activeState)
        {
            TurnOpen();
        }
    }

    public void MoveingDrawer(DirectiontoOpen direction, float movevalue, bool isnegativeValue)
    {
        float target = isnegativeValue ? -movevalue : movevalue;
        switch (direction)
        {
            case DirectiontoOpen.X:
                transform.DOMoveX(target, 1f);
                break;
            case DirectiontoOpen.Y:
                transform.DOMoveY(target, 1f);
                break;
            case DirectiontoOpen.Z:
                transform.DOMoveZ(target, 1f);
                break;
        }
    }

    public IEnumerator DefaultMovingDrawer()
    {
        float v = _direction switch
        {
            DirectiontoOpen.X => startPos.X,
            DirectiontoOpen.Y => startPos.Y,
            DirectiontoOpen.Z => startPos.Z,
            _ => 0f,
        };
        MoveingDrawer(_direction, isNegativeValue ? -v : v, isNegativeValue);
        yield return new WaitForSeconds(1f);
        HideGrid();
        closing = null;
    }

    public void DynamicRotate()
    {
        transform.DOLocalRotate(rotateAngle, 1f);
    }

    public IEnumerator DefaultRotate()
    {
        transform.DOLocalRotate(startRotateAngle, 0.6f);
        yield return new WaitForSeconds(1f);
        HideGrid();
        closing = null;
    }

    private void TurnOpen()
    {
        StopClosing();
        ShowGrid();
        startRotateAngle = transform.localEulerAngles;
        DynamicRotate();
        activeState = true;
    }

    // Opening again while the closing routine still waits: the routine would hide the inside of the open piece.
    private void StopClosing()
    {
        if (closing is null) return;
        StopCoroutine(closing);
        closing = null;
    }

    private void ShowGrid()
    {
        if (transform.childCount > 0 && grid is not null) grid.SetActive(true);
    }

    private void HideGrid()
    {
        if (transform.childCount > 0 && grid is not null) grid.SetActive(false);
    }
}
