/// <summary>
/// The second production line: a second pizza machine along the left wall, fed with dough from the first dough
/// machine. It stands with its input end towards the front of the room and its pizza stand towards the back.
/// </summary>
public static class SecondLineContent
{
    /// <summary>Where the second pizza machine stands.</summary>
    public static readonly Vector3 PizzaMachine2Position = new(-4.95f, 0f, 2.6f);

    /// <summary>Its heading: its front (the serving side) faces into the room (+x).</summary>
    public const float PizzaMachine2Yaw = -90f;

    /// <summary>Where its cost box lies: by the machine's input end, on the floor it will serve from.</summary>
    public static readonly Vector3 CostBoxPosition = new(-3.6f, 0f, -1.0f);

    /// <summary>Builds the cost box and the machine under the unlock root.</summary>
    public static void Build(Transform root)
    {
        UnlockObjectsContent.CostBox(root, "CostBox_PizzaMachine2", CostBoxPosition);
        KitchenLineContent.PizzaMachine(root, "PizzaMachine2", PizzaMachine2Position, PizzaMachine2Yaw);
    }
}
