/*
 * Checks that a settled physics world allocates no managed memory per frame. A hundred sphere
 * runners move among a hundred box gates, some of them turning, while Counter tallies the contacts
 * delivered. After a warm-up the test compares the thread's allocation counter across 600 frames,
 * and it also checks contacts and resting colliders, so that a zero cannot come from an idle
 * scene.
 */
namespace Tintail.Engine.Tests;

public sealed class PhysicsAllocationTests
{
    private sealed class PingPong : Component
    {
        public float Speed = 20;
        public float Length = 50;
        private float _dir = 1;

        protected internal override void OnTick()
        {
            var p = Transform.Position;
            p.Z += _dir * Speed * Time.Dt;
            // Turns round only beyond an end and otherwise keeps its direction. At 20 units a
            // second, the 50 units take 2.5 seconds, or 150 frames.
            _dir = p.Z > Length ? -1 : p.Z < 0 ? 1 : _dir;
            Transform.Position = p;
        }
    }

    /// <summary>Runs for 40 frames, stands for 40 (long enough for its collider to rest), and again.</summary>
    private sealed class StopAndGo : Component
    {
        private int _frame;

        protected internal override void OnTick()
        {
            // The condition reads the counter before the increment, the direction after it. Frames
            // 0 to 39 move forward 4 units in all, 40 to 79 stand, 80 to 119 move back, 120 to 159
            // stand.
            if (_frame++ % 80 < 40)
            {
                Transform.Translate(new Vec3(0, 0, (_frame % 160 < 80 ? 6 : -6) * Time.Dt), Space.World);
            }
        }
    }

    private sealed class Turner : Component
    {
        protected internal override void OnTick() => Transform.Rotate(new Vec3(0, 3, 0), Space.World);
    }

    private sealed class Counter : Component
    {
        public int Contacts;

        protected internal override void OnTriggerContact(Collider other) => Contacts++;
    }

    [Fact]
    public void Steady_frames_with_moving_turning_resting_waking_and_touching_colliders_allocate_nothing()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var counters = new List<Counter>();
        for (var i = 0; i < 100; i++)
        {
            var runner = world.Create($"Runner{i}");
            runner.Transform.Position = new Vec3((i % 5) - 2, 0, i * 0.5f);
            runner.Add<SphereCollider>().Radius = 0.3f;
            if (i % 3 == 0)
            {
                runner.Add<StopAndGo>();
            }
            else
            {
                runner.Add<PingPong>();
            }

            counters.Add(runner.Add<Counter>());

            var gate = world.Create($"Gate{i}");
            gate.Transform.Position = new Vec3(0, 0, i * 0.5f);
            gate.Transform.Rotation = Rotations.Euler(0, i % 3 == 0 ? 20 : 0, 0);
            gate.Add<BoxCollider>().Size = new Vec3(3, 2, 0.1f);
            if (i % 4 == 0)
            {
                gate.Add<Turner>();
            }
        }

        // Warm-up, so that first-use allocations fall outside the measured span.
        for (var i = 0; i < 400; i++)
        {
            world.Step(1f / 60f);
        }

        var contactsBefore = counters.Sum(c => c.Contacts);
        // Read after the Sum above and again before the assertions below, since LINQ may allocate
        // on this same thread.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            world.Step(1f / 60f);
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.True(counters.Sum(c => c.Contacts) > contactsBefore + 1000, "the measured frames deliver contacts");
        // 75 of the 100 gates have no Turner and stand still.
        Assert.True(world.Physics.RestingCount > 50, "the still gates rest");
        Assert.Equal(0, bytes);
    }
}
