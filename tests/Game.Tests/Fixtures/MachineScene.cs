using Engine.Rendering;

namespace Game.Tests.Fixtures;

/// <summary>
/// A processing machine on a fixture: input owner "Input" and output owner "Output" (not initialised until
/// <see cref="InitStacks"/>), a straight belt along +x from <see cref="Start"/> over <see cref="Center"/> to
/// <see cref="End"/>, a chef whose sleep effect is watched, a belt renderer with its own material.
/// </summary>
public sealed class MachineScene
{
    /// <summary>World position of the belt start.</summary>
    public static readonly Vector3 Start = new(0f, 1f, 0f);

    public MachineScene(GameFixture f, int outputCapacity = 10, float centerDistance = 1f, float endDistance = 1f, float processInterval = 3f, float waitForProcess = 1f, string id = "Machine", Vector3 offset = default)
    {
        Input = f.CreateOwner(id + "Input", offset + new Vector3(-2f, 0f, 0f));
        Output = f.CreateOwner(id + "Output", offset + new Vector3(4f, 0f, 0f), outputCapacity);

        var go = new GameObject(id);
        go.transform.position = offset;
        Point("Start", go.transform, Start);
        Center = Start + new Vector3(centerDistance, 0f, 0f);
        End = Center + new Vector3(endDistance, 0f, 0f);

        var chefGo = new GameObject("Chef", go.transform);
        var chef = chefGo.AddComponent<ChefAnime>();
        chef.anime = chefGo.AddComponent<Animator>();
        var spill = new GameObject("Spill", chefGo.transform).AddComponent<ParticleSystem>();
        spill.playOnAwake = false;
        spill.loop = false;
        spill.Stop(clear: true);
        chef.spillage = spill;
        var face = new GameObject("SleepFace", chefGo.transform);
        face.SetActive(false);
        SleepFace = face.AddComponent<ActivationCounter>();
        chef.sleepFace = face.AddComponent<ParticleSystem>();

        var beltGo = new GameObject("Belt", go.transform);
        Belt = beltGo.AddComponent<MeshRenderer>();
        Belt.mesh = Mesh.Cube;
        Belt.material = SharedBeltMaterial;

        Machine = go.AddComponent<StackObjectProcessMachineBehaviour>();
        Machine.originContainer = Input.Container;
        Machine.targetContainer = Output.Container;
        Machine.startPointTrans = go.transform.Find("Start")!;
        Machine.centerPointTrans = Point("Center", go.transform, Center);
        Machine.endPointTrans = Point("End", go.transform, End);
        Machine.chef = chef;
        Machine.belt = Belt;
        Machine.targetType = StackObjectType.Dough;
        Machine.processInterval = processInterval;
        Machine.waitForProcess = waitForProcess;
        Chef = chef;
        Center += offset;
        End += offset;
    }

    /// <summary>One material given to every fixture belt; the machine must not scroll it.</summary>
    public static Material SharedBeltMaterial { get; } = new(Color.white);

    public ContainerOwner Input { get; }

    public ContainerOwner Output { get; }

    public StackObjectProcessMachineBehaviour Machine { get; }

    public ChefAnime Chef { get; }

    public MeshRenderer Belt { get; }

    /// <summary>Counts the activations of the chef's sleep effect.</summary>
    public ActivationCounter SleepFace { get; }

    /// <summary>World position of the conversion point.</summary>
    public Vector3 Center { get; }

    /// <summary>World position of the belt end.</summary>
    public Vector3 End { get; }

    /// <summary>Initialises both stacks and the machine, as showing its object would.</summary>
    public MachineScene InitStacks()
    {
        Input.InitContainer();
        Output.InitContainer();
        Machine.Init(new UnlockObjectData { id = Input.id }, Input.Container);
        return this;
    }

    /// <summary>Adds new items of a kind to a container.</summary>
    public static void Fill(StackObjectsContainerBehaviour container, StackObjectType type, int count)
    {
        for (var i = 0; i < count; i++)
        {
            container.AddObjectByType(type);
        }
    }

    private static Transform Point(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        return go.transform;
    }
}
