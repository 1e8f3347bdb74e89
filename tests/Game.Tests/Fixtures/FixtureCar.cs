/// <summary>A bare car for counter tests: two door pivots and an animator whose rig counts the "inflate" triggers.</summary>
public sealed class FixtureCar
{
    public FixtureCar()
    {
        var go = new GameObject("Car");
        Left = new GameObject("DoorLeft", go.transform).transform;
        Right = new GameObject("DoorRight", go.transform).transform;
        var animator = go.AddComponent<Animator>();
        Swells = new SwellCounter();
        animator.rig = Swells;
        Anime = go.AddComponent<CarAnime>();
        Anime.leftDoor = Left;
        Anime.rightDoor = Right;
        Anime.car = animator;
    }

    public CarAnime Anime { get; }

    public Transform Left { get; }

    public Transform Right { get; }

    public SwellCounter Swells { get; }

    /// <summary>Counts the "inflate" triggers its animator receives.</summary>
    public sealed class SwellCounter : IAnimatorRig
    {
        public int Count { get; private set; }

        public void Pose(Animator animator, float deltaTime)
        {
            if (animator.ConsumeTrigger("inflate"))
            {
                Count++;
            }
        }
    }
}
