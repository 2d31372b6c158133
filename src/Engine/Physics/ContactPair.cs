namespace Tidrel.Engine;

/// <summary>Two colliders in contact, with the notification objects reused for as long as the contact lasts.</summary>
internal sealed class ContactPair
{
    public ContactPair(Collider a, Collider b, bool trigger)
    {
        A = a;
        B = b;
        Trigger = trigger;
        if (!trigger)
        {
            ForA = new Collision(b, a);
            ForB = new Collision(a, b);
        }
    }

    public Collider A { get; }
    public Collider B { get; }
    public bool Trigger { get; }
    public Collision? ForA { get; }
    public Collision? ForB { get; }
    public int Stamp;
}
