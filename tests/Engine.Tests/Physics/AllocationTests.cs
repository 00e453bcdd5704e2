/*
 * Runs a busy physics scene and checks that stepping and querying it allocate no managed memory
 * after a warm-up. Moving bullets, enemies, falling towers and a long trigger supply the contacts,
 * which a static counter tallies. Each cycle moves the bullets, steps the world and runs three
 * queries; only the later cycles are measured.
 */
using System.Numerics;

namespace MergeLine.Engine.Tests.PhysicsTests;

/// <summary>Counts contacts without allocating, unlike <see cref="TriggerLog"/>.</summary>
public sealed class ContactCounter : SceneScript
{
    public static int Count;
    protected internal override void OnTriggerEnter(Collider other) => Count++;
}

public class AllocationTests : PhysicsFixture
{
    [Fact]
    public void StepsAndQueriesAllocateNothingOnceWarm()
    {
        // The counter is static and would otherwise carry contacts over from an earlier run.
        ContactCounter.Count = 0;
        Floor(half: 20f);
        var line = Obj("Line", new Vector3(0, 0.5f, -8));
        Box(line, new Vector3(20, 1, 1), trigger: true);
        line.AddComponent<ContactCounter>();

        var bullets = new List<Transform>();
        for (int i = 0; i < 10; i++)
        {
            var enemy = Obj($"Enemy{i}", new Vector3(i * 2 - 10, 1, 0));
            Body(enemy, kinematic: true);
            Capsule(enemy, 0.4f, 2f, 1);
            enemy.AddComponent<ContactCounter>();

            var bullet = Obj($"Bullet{i}", new Vector3(i * 2 - 10, 1, 4));
            Body(bullet, kinematic: true);
            Sphere(bullet, 0.2f, trigger: true);
            bullet.AddComponent<ContactCounter>();
            bullets.Add(bullet.Transform);

            // Towers dropped from ever greater heights keep landing while allocations are counted.
            var tower = Obj($"Tower{i}", new Vector3(i * 2 - 10, 2 + i * i * 1.5f, 4), new Vector3(10 * i, 0, 20));
            Box(tower, new Vector3(0.8f, 1.6f, 0.8f));
            Sphere(tower, 0.5f, new Vector3(0, 1, 0));
            Body(tower, kinematic: false);
        }

        // One buffer serves each overlap query, so the results need no new array.
        var results = new Collider[16];
        int step = 0;
        void Cycle()
        {
            step++;
            // The sine carries the bullets between z = -4 and 4 in about 42 steps, through the
            // enemies at z = 0, so contacts keep beginning and ending.
            float z = MathF.Sin(step * 0.15f) * 4f;
            for (int i = 0; i < bullets.Count; i++) bullets[i].Position = new Vector3(i * 2 - 10, 1, z);
            World.Step(Step);
            Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _);
            Physics.SphereCast(new Vector3(2, 10, 4), 0.3f, -Vector3.UnitY, out _);
            Physics.OverlapSphere(new Vector3(0, 1, 0), 3f, results);
        }

        for (int i = 0; i < 150; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 250; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without contacts, zero allocation would prove little.
        Assert.True(ContactCounter.Count > 0, "the fixture made no contacts");
        Assert.Equal(0, allocated);
    }
}
