/*
 * Plays one seeded scene twice, once with a plain per-frame receptor nested in the test class and
 * once with StackObjectsReceptor, and compares the two traces line by line. Play builds the scene,
 * applies at most one random change before each world step and records the state after it. The
 * nested receptor sets the expected result, so a change to its timing or its conditions changes
 * what the test demands. The test also compares how many frames each receptor was awake, since
 * equal traces alone would not show any sleeping.
 */
using System.Globalization;
using Engine.Physics;

namespace Game.Tests.Stations;

/// <summary>
/// The receptor sleeps while it is full, between two takes, and while the character in its zone carries none of its
/// kind. Through the same seeded run of a character stepping in and out, items given and taken and capacities changed,
/// it must take exactly what a receptor that looked every frame takes, in the same frames.
/// </summary>
public sealed class ReceptorAgreementTests
{
    private const int Frames = 5000;
    private static readonly Vector3 Zone = new(5f, 0f, 0f);
    private static readonly Vector3 Away = new(-10f, 0f, 0f);

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 0.25f)]
    [InlineData(3, 0f)]
    public void The_sleeping_receptor_takes_what_one_that_looked_every_frame_takes(int seed, float interval)
    {
        // Both runs must share seed and interval. The random changes depend on the current stacks,
        // so after a first difference the runs may draw different numbers, and only the first
        // failing frame tells anything.
        var expected = Play(seed, interval, yardstick: true, out var alwaysAwake);
        var actual = Play(seed, interval, yardstick: false, out var awake);
        for (var i = 0; i < Frames; i++)
        {
            Assert.True(expected[i] == actual[i], $"frame {i}:\n  every frame {expected[i]}\n  sleeping    {actual[i]}");
        }

        // Integer division rounds the bound down: 2501 awake frames allow at most 1249. A
        // yardstick that never woke gives a bound of 0, so a run in which nobody entered the zone
        // fails too.
        Assert.True(awake < alwaysAwake / 2, $"awake {awake} of {alwaysAwake} frames");
    }

    private static List<string> Play(int seed, float interval, bool yardstick, out int awakeFrames)
    {
        using var f = new GameFixture(moneyPrice: 5);
        var owner = f.CreateOwner("Station", Zone, 6);
        var zone = owner.gameObject.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(2f, 2f, 2f);
        // The two components are configured separately below because each declares its own type
        // and receiveInterval. Both get their values before Init runs.
        StackObjectInteractorBase station = yardstick ? owner.gameObject.AddComponent<ReceptorYardstick>() : owner.gameObject.AddComponent<StackObjectsReceptor>();
        if (station is ReceptorYardstick y)
        {
            y.type = StackObjectType.Dough;
            y.receiveInterval = interval;
        }
        else
        {
            var r = (StackObjectsReceptor)station;
            r.type = StackObjectType.Dough;
            r.receiveInterval = interval;
        }

        owner.InitContainer();
        station.Init(new UnlockObjectData { id = "Station" }, owner.Container);
        var player = f.CreateOwner("Player", Away, 30, [StackObjectType.Money], character: true);
        player.InitContainer();

        var random = new System.Random(seed);
        // The mix goes past the 0.25 s interval on purpose of the comparison: a 0.4 s frame spans
        // it whole, yet the yardstick still takes at most one item per Update.
        float[] frames = [1f / 60f, 1f / 60f, 1f / 30f, 0.1f, 0.4f];
        var trace = new List<string>(Frames);
        awakeFrames = 0;
        for (var i = 0; i < Frames; i++)
        {
            // A branch whose second condition fails falls through to the next. A roll of 0.03 with
            // 30 items carried removes one from the station instead, or, if that is empty, changes
            // its capacity.
            var roll = random.NextDouble();
            if (roll < 0.01)
            {
                player.transform.position = player.transform.position == Zone ? Away : Zone;
            }
            else if (roll < 0.04 && player.Container.AllStackObjectsAmount < 30)
            {
                player.Container.AddObjectByType(random.NextDouble() < 0.6 ? StackObjectType.Dough : StackObjectType.RawMaterial);
            }
            else if (roll < 0.06 && owner.Container.AllStackObjectsAmount > 0)
            {
                StackObjectsManager.Instance.RecycleObject(owner.Container.RemoveLastStackObject());
            }
            else if (roll < 0.065)
            {
                // The upper bound is exclusive, so capacities run from 1 to 8 and can drop below
                // what the station already holds.
                owner.Container.capacity = random.Next(1, 9);
            }

            // Read after the change and before the step, so it counts the frames the station
            // enters awake.
            awakeFrames += station.updatesEachFrame ? 1 : 0;
            f.World.Step(frames[random.Next(frames.Length)]);
            trace.Add(string.Create(CultureInfo.InvariantCulture, $"t={Time.time:R} carried={player.Container.GetStackObjectsAmountByType(StackObjectType.Dough)}+{player.Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial)} station={owner.Container.AllStackObjectsAmount}/{owner.Container.capacity}"));
        }

        return trace;
    }

    // The receptor as it was when it looked every frame while someone stood in its zone.
    private sealed class ReceptorYardstick : StackObjectInteractorBase
    {
        public StackObjectType type;
        public float receiveInterval = 1f;

        /// <summary>
        /// Starts at 0, so the first take waits until the world clock reaches receiveInterval,
        /// however late the character arrives.
        /// </summary>
        private float _lastIntervalTime;
        private StackObjectsContainerBehaviour? _receiveTargetContainer;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (TryGetCharacterContainer(other, out var container))
            {
                _receiveTargetContainer = container;
                updatesEachFrame = true;
            }
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (other.gameObject.layer == StackObjectsContainerBehaviour.CharacterLayer)
            {
                // updatesEachFrame stays on here; the next Update finds no target and turns it
                // off.
                _receiveTargetContainer = null;
            }
        }

        protected override void Update()
        {
            if (_receiveTargetContainer is null)
            {
                updatesEachFrame = false;
                return;
            }

            // With an interval of 0 the time test never holds anything back, and one item goes
            // over per frame.
            if (!TryGetContainerWithRoom(out var container) || Time.time - _lastIntervalTime < receiveInterval)
            {
                return;
            }

            var source = _receiveTargetContainer;
            if (source is null || source.GetStackObjectsAmountByType(type) == 0)
            {
                return;
            }

            container.Add(source.RemoveObjectByType(type)!);
            // Moves only on a take, so waiting for room or for goods does not restart the
            // interval. It takes the current time, not the due time: with an interval of 0.25 s
            // and a take 0.3 s after the last, the next is due 0.25 s after that take.
            _lastIntervalTime = Time.time;
        }
    }
}
