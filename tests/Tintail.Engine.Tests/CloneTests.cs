/*
 * Clones a detached template into a world and checks what the copy shares with its source. Linker
 * holds one field for each sort of reference the cloner meets: into the tree, out of it, in a
 * list, and to a plain Record object. The first test fills these fields and checks which are
 * remapped, kept or copied; the second checks the pose taken when none is passed.
 */
namespace Tintail.Engine.Tests;

public sealed class CloneTests
{
    private sealed class Record
    {
        public int Value;
        public List<Vec3> Points = [];
    }

    private sealed class Linker : Component
    {
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Linker? Sibling;
        public SceneObject? Outside;
        public List<Transform> Chain = [];
        public Record Data = new();
        public int Created;

        /// <summary>
        /// Counts the runs of OnCreate, so the asserts can tell a component that came alive in a
        /// world from one that only sits on a template.
        /// </summary>
        protected internal override void OnCreate() => Created++;
    }

    [Fact]
    public void Clone_copies_the_tree_and_remaps_references_inside_it()
    {
        var world = new World();
        var outside = world.Create("Outside");
        var template = new SceneObject("T") { Tag = "Red" };
        var child = new SceneObject("Child");
        child.SetParent(template);
        var a = template.Add<Linker>();
        var b = child.Add<Linker>();
        a.Inside = child;
        a.InsideTransform = child.Transform;
        a.Sibling = b;
        // This object is not under the template, so the clone has nothing to remap it to and must
        // keep the same reference.
        a.Outside = outside;
        a.Chain = [template.Transform, child.Transform];
        a.Data = new Record { Value = 7, Points = [Vec3.One] };
        template.Transform.LocalPosition = new Vec3(1, 2, 3);

        var copy = world.Clone(template, new Vec3(0, 0, 10), Quat.Identity);

        var ca = copy.Get<Linker>()!;
        var cchild = copy.Child("Child")!;
        Assert.Equal("Red", copy.Tag);
        Assert.Same(cchild, ca.Inside);
        Assert.Same(cchild.Transform, ca.InsideTransform);
        Assert.Same(cchild.Get<Linker>(), ca.Sibling);
        Assert.Same(outside, ca.Outside);
        Assert.Equal([copy.Transform, cchild.Transform], ca.Chain);
        Assert.NotSame(a.Chain, ca.Chain);
        Assert.NotSame(a.Data, ca.Data);
        Assert.Equal(7, ca.Data.Value);
        Assert.NotSame(a.Data.Points, ca.Data.Points);
        Assert.Equal(new Vec3(0, 0, 10), copy.Transform.Position);
        Assert.Equal(1, ca.Created);
        Assert.Equal(0, a.Created); // the template is detached and never runs
    }

    [Fact]
    public void Clone_without_a_pose_keeps_the_original_pose_and_under_a_parent_its_local_pose()
    {
        var world = new World();
        var parent = world.Create("P");
        parent.Transform.LocalPosition = new Vec3(10, 0, 0);
        var template = new SceneObject("T");
        template.Transform.LocalPosition = new Vec3(1, 2, 3);
        Assert.Equal(new Vec3(1, 2, 3), world.Clone(template).Transform.Position);
        // The parent is only moved, not turned or scaled, so local (1, 2, 3) under (10, 0, 0)
        // gives world (11, 2, 3).
        var under = world.Clone(template, parent: parent);
        Assert.Same(parent, under.Parent);
        Assert.Equal(new Vec3(11, 2, 3), under.Transform.Position);
    }
}
