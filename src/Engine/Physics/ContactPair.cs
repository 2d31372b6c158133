namespace Tidrel.Engine;

/// <summary>
/// Two colliders in contact, with the notification objects used for as long as the contact lasts. Pairs are pooled:
/// a receiver must not keep a <see cref="Collision"/> past its notification.
/// </summary>
internal sealed class ContactPair
{
    public Collider A { get; private set; } = null!;
    public Collider B { get; private set; } = null!;
    public bool Trigger { get; private set; }
    public Collision ForA { get; } = new();
    public Collision ForB { get; } = new();
    public int Stamp;

    // The colliders' world shape revisions when the boxes were last found overlapping.
    public int RevisionA, RevisionB;

    public ContactPair Set(Collider a, Collider b, bool trigger, int stamp)
    {
        A = a;
        B = b;
        Trigger = trigger;
        Stamp = stamp;
        ForA.Set(b, a);
        ForB.Set(a, b);
        return this;
    }

    public void Release()
    {
        A = null!;
        B = null!;
        ForA.Set(null!, null!);
        ForB.Set(null!, null!);
    }
}
