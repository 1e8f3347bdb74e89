/// <summary>The item kinds. The member names are part of persisted keys: never rename them.</summary>
public enum StackObjectType
{
    Null = 0,
    Money = 1,
    Hamburger = 2,
    RawMaterial = 3,
    Dough = 4,
    PizzaBox = 5,
}
