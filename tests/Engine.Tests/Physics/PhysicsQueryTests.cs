/*
 * Checks what physics queries report and what copies of a template carry over: ray hits by
 * distance, layer and trigger, sphere overlaps, the obstacle version and list, and collider and
 * body settings. Each test makes its own World first and then its scene. The last test compares
 * the system's Raycast with a plain loop over the colliders' own Raycast while they move, change,
 * arrive and leave between steps, so that data kept from the last step can't hide a change.
 */
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class PhysicsQueryTests
{
    [Fact]
    public void Raycast_hits_the_nearest_solid_collider_in_the_mask()
    {
        using var world = new World();
        var floor = Floor();
        var crate = StaticBox("Crate", new Vector3(0, 0.5f, 3), Vector3.One, yaw: 45);
        crate.gameObject.layer = 4;
        var zone = StaticBox("Zone", new Vector3(0, 0.5f, 1), Vector3.One);
        zone.isTrigger = true;
        var ray = new Ray(new Vector3(0, 0.5f, -2), Vector3.UnitZ);

        Assert.True(Engine.Physics.Physics.Raycast(ray, out var hit, 100));
        Assert.Same(crate, hit.collider);
        // Turned by 45 degrees, the unit box points an edge at the ray, half a diagonal or
        // sqrt(0.5) = 0.707 before its centre. From z = -2 to 3 is 5, so the hit is at about
        // 4.293.
        Assert.Equal(5 - MathF.Sqrt(0.5f), hit.distance, 3);
        // The mask holds all layers but the crate's, the zone is a trigger and the floor lies
        // below the level ray, so nothing is left to hit.
        Assert.False(Engine.Physics.Physics.Raycast(ray, out _, 100, ~(1 << 4)));
        // With triggers let in, the zone wins: its near face is at z = 0.5, before the crate.
        Assert.True(Engine.Physics.Physics.Raycast(ray, out hit, 100, hitTriggers: true));
        Assert.Same(zone, hit.collider);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(floor, hit.collider);
        Assert.Equal(new Vector3(2, 0, 0), hit.point);
        // The sphere starts at z = 2 and the zone ends at 1.5, so only floor and crate are
        // touched. The comparison is ordered: the floor has to come first.
        Assert.Equal([floor, crate], Engine.Physics.Physics.OverlapSphere(new Vector3(0, 0.2f, 2.5f), 0.5f));
    }

    [Fact]
    public void Obstacle_version_rises_when_an_obstacle_is_shown_or_hidden()
    {
        using var world = new World();
        var physics = world.GetSystem<PhysicsSystem>();
        var wall = StaticBox("Wall", Vector3.Zero, Vector3.One);
        var v0 = physics.obstacleVersion;
        Floor();
        // The floor isn't marked as an obstacle, so its arrival must not count.
        Assert.Equal(v0, physics.obstacleVersion);
        // The wall is switched off before it is marked, so neither of those changes touches a
        // visible obstacle and only the enabling below counts: v0 + 1.
        wall.enabled = false;
        wall.isObstacle = true;
        wall.enabled = true;
        Assert.Equal(v0 + 1, physics.obstacleVersion);
        // Hiding the whole object must count just as a change of the collider's own enabled flag
        // does.
        wall.gameObject.SetActive(false);
        Assert.Equal(v0 + 2, physics.obstacleVersion);
        var obstacles = new List<Collider>();
        physics.GetObstacles(obstacles);
        Assert.Empty(obstacles);
    }

    [Fact]
    public void Copies_carry_shape_and_body_settings()
    {
        using var world = new World();
        var template = GameObject.CreateTemplate("Coin");
        var body = template.AddComponent<Rigidbody>();
        body.mass = 3;
        body.isKinematic = true;
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 3);
        box.center = Vector3.UnitY;
        box.isTrigger = true;
        var copy = SceneObject.Instantiate(template);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        var copyBox = copy.GetComponent<BoxCollider>()!;
        Assert.Equal((3f, true), (copyBody.mass, copyBody.isKinematic));
        Assert.Equal((new Vector3(1, 2, 3), Vector3.UnitY, true), (copyBox.size, copyBox.center, copyBox.isTrigger));
        // The copied collider must belong to the copied body and not to the template's, and this
        // has to hold before any step has run.
        Assert.Same(copyBody, copyBox.attachedRigidbody);
        // The copy stands at the origin, unturned and unscaled, so its world bounds equal the
        // box's own centre and size.
        Assert.Equal(new Bounds(Vector3.UnitY, new Vector3(1, 2, 3)), copyBox.bounds);
    }

    [Fact]
    public void Raycast_between_steps_sees_what_moved_grew_or_came_since_the_last_step()
    {
        // The ray skips colliders by the boxes, kinds and layers the last step kept: whatever changed after it must still count.
        using var world = new World();
        var rng = new System.Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 80; i++)
        {
            var go = new GameObject($"C{i}");
            go.transform.position = new Vector3((float)(rng.NextDouble() - 0.5) * 12f, (float)rng.NextDouble() * 2f, (float)(rng.NextDouble() - 0.5) * 12f);
            go.transform.eulerAngles = new Vector3(0, rng.Next(90), 0);
            Collider c = rng.Next(2) == 0 ? go.AddComponent<BoxCollider>() : go.AddComponent<SphereCollider>();
            colliders.Add(c);
        }

        var physics = world.GetSystem<PhysicsSystem>();
        for (var frame = 0; frame < 40; frame++)
        {
            // The order matters: step, then change, then cast. A step after the changes would
            // renew what the system keeps and the test would prove nothing.
            world.Step(Step);
            for (var k = 0; k < 5; k++)
            {
                var c = colliders[rng.Next(colliders.Count)];
                switch (rng.Next(7))
                {
                    case 4:
                        // Layer 3 is the one that every second ray below leaves out.
                        c.gameObject.layer = c.gameObject.layer == 0 ? 3 : 0;
                        break;
                    case 5:
                        c.isTrigger = !c.isTrigger;
                        break;
                    // At least 40 colliders stay in play. When the guard fails, a 6 goes to the
                    // default case and adds one instead.
                    case 6 when colliders.Count > 40:
                        // A collider that leaves moves another into its slot.
                        c.gameObject.SetActive(false);
                        // It must leave this list too, because the loop below casts against each
                        // listed collider directly.
                        colliders.Remove(c);
                        break;
                    case 0:
                        c.transform.position += new Vector3((float)(rng.NextDouble() - 0.5) * 4f, 0, 0);
                        break;
                    case 1:
                        c.transform.localScale = Vector3.One * (0.3f + (float)rng.NextDouble() * 3f);
                        break;
                    case 2:
                        c.center = new Vector3(0, (float)rng.NextDouble(), 0);
                        break;
                    default:
                        var go = new GameObject($"New{frame}.{k}");
                        go.transform.position = new Vector3((float)(rng.NextDouble() - 0.5) * 12f, 1f, (float)(rng.NextDouble() - 0.5) * 12f);
                        colliders.Add(go.AddComponent<BoxCollider>());
                        break;
                }
            }

            for (var r = 0; r < 20; r++)
            {
                // Rays start at z = -9, in front of the centres at -6 to 6, and are 30 long, so
                // they cross the whole field.
                var origin = new Vector3((float)(rng.NextDouble() - 0.5) * 16f, (float)rng.NextDouble() * 2f, -9f);
                var dir = Vector3.Normalize(new Vector3((float)(rng.NextDouble() - 0.5), 0, 1));
                var ray = new Ray(origin, dir);
                // Every second ray skips layer 3 and every third one takes triggers, so all four
                // combinations occur within the first four rays.
                var mask = r % 2 == 0 ? Engine.Physics.Physics.AllLayers : ~(1 << 3);
                var triggers = r % 3 == 0;
                var nearest = float.PositiveInfinity;
                Collider? expected = null;
                foreach (var c in colliders)
                {
                    // This is the slow but plain answer: filter by trigger and layer, cast at the
                    // collider as it is now, and keep the strictly nearest.
                    if ((triggers || !c.isTrigger) && (mask & (1 << c.gameObject.layer)) != 0 && c.Raycast(ray, out var each, 30f) && each.distance < nearest)
                    {
                        (nearest, expected) = (each.distance, c);
                    }
                }

                var found = physics.Raycast(ray, out var hit, 30f, mask, triggers);
                Assert.Equal(expected is not null, found);
                // Compares the collider itself, since a hit on the wrong one would pass the check
                // above. After a miss both sides are null.
                Assert.Same(expected, found ? hit.collider : null);
            }
        }
    }
}
