/// <summary>One seat of a selling counter: its position and facing, and the customer who sits on it or walks to it.</summary>
public sealed class SeatBehaviour : Behaviour
{
    /// <summary>The customer on this seat or on the way to it; none when the seat is free.</summary>
    public CustomerBehaviour? customer;
}
