/*
 * Checks that the rigid parts of a skinned mesh follow whichever bones the mesh is bound to.
 * Helmet builds a mesh on a skeleton of its own, Runner an animated character, and each test moves
 * the first onto the second, by name through RetargetTo or by setting the bone array. After a
 * step, a part must sit on the new bone at the offset it had on its own, so the offsets in the
 * assertions repeat those in Helmet.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using static Engine.Animation.CharacterRig;

namespace Engine.Tests.Animation;

public sealed class SkinnedMeshTests : IDisposable
{
    readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A helmet modelled on a skeleton of its own: a visor part on its head bone, a badge on its spine.</summary>
    (SkinnedMesh mesh, Transform visor, Transform badge) Helmet(params string[] boneNames)
    {
        SkinnedMesh mesh = null!;
        Transform visor = null!, badge = null!;
        _scene.Runtime.Build(() =>
        {
            var helmet = _scene.Runtime.CreateObject("Helmet");
            // Well away from the runner at the origin, so a part left behind cannot pass for one
            // that follows.
            helmet.Transform.Position = new Vector3(10f, 0f, 0f);
            var own = BuildSkeleton(helmet);
            mesh = helmet.AddComponent<SkinnedMesh>();
            // The order of the names sets the slots: with "Spine", "Head" the head is slot 1. A
            // name outside BoneNames gives index -1 and throws.
            mesh.Bones = boneNames.Select(n => (Transform?)own[BoneNames.ToList().IndexOf(n)]).ToArray();
            mesh.RootBone = own[Hips];
            visor = helmet.AddChild("Visor").Transform;
            badge = helmet.AddChild("Badge").Transform;
            var head = own[Head];
            // Placed before it is attached, since this pose relative to the head is what has to
            // carry over.
            visor.SetPositionAndRotation(head.TransformPoint(new Vector3(0f, 0.1f, 0.15f)), Euler.ToQuaternion(10f, 0f, 0f));
            badge.Position = own[Spine].TransformPoint(new Vector3(0f, 0.3f, 0.12f));
            mesh.AttachPart(visor, mesh.IndexOfBone("Head"));
            mesh.AttachPart(badge, mesh.IndexOfBone("Spine"));
        });
        return (mesh, visor, badge);
    }

    (Animator animator, Transform root, Transform[] bones) Runner()
    {
        Animator animator = null!;
        Transform[] bones = null!;
        SceneObject root = null!;
        _scene.Runtime.Build(() =>
        {
            root = _scene.Runtime.CreateObject("Runner");
            bones = BuildSkeleton(root);
            animator = root.AddComponent<Animator>();
            animator.Graph = CharacterAnimations.CreateGraph();
        });
        return (animator, root.Transform, bones);
    }

    [Fact]
    public void Parts_bound_by_name_to_a_characters_bones_follow_them_every_frame()
    {
        var (animator, root, bones) = Runner();
        var (mesh, visor, badge) = Helmet("Spine", "Head");
        mesh.RetargetTo(root);
        Assert.Same(bones[Head], mesh.Bones[1]);
        // The root bone becomes the transform passed in, not the runner's hips.
        Assert.Same(root, mesh.RootBone);

        animator.SetBool(CharacterAnimations.Run, true);
        animator.SetTrigger(CharacterAnimations.Hit);
        for (int i = 0; i < 40; i++)
        {
            root.Position += new Vector3(0f, 0f, 0.1f);
            // The root moves 0.1 per frame and the check follows each step, so parts placed before
            // the animator had posed the bones would lag and fail.
            _scene.Step();
            // Where the part sat on its own head bone is where it now sits on the runner's head.
            Approx.Near(bones[Head].TransformPoint(new Vector3(0f, 0.1f, 0.15f)), visor.Position);
            Assert.True(MathEx.Angle(bones[Head].Rotation * Euler.ToQuaternion(10f, 0f, 0f), visor.Rotation) < 0.05f);
            Approx.Near(bones[Spine].TransformPoint(new Vector3(0f, 0.3f, 0.12f)), badge.Position);
        }
    }

    [Fact]
    public void A_bone_name_the_character_lacks_leaves_its_slot_empty_and_its_part_still()
    {
        var (_, root, bones) = Runner();
        var (mesh, visor, _) = Helmet("Spine", "Head");
        // Renamed before binding, so the lookup by name finds no head on this runner.
        bones[Head].GameObject.Name = "Skull";
        var before = visor.Position;

        mesh.RetargetTo(root);
        _scene.Step(5);
        Assert.Null(mesh.Bones[1]);
        // The slot keeps its name while its bone is null; the second RetargetTo needs that name to
        // find the bone again.
        Assert.Equal("Head", mesh.GetBoneName(1));
        Approx.Near(before, visor.Position);

        // Once the name is back, binding again finds it.
        bones[Head].GameObject.Name = "Head";
        mesh.RetargetTo(root);
        _scene.Step();
        Approx.Near(bones[Head].TransformPoint(new Vector3(0f, 0.1f, 0.15f)), visor.Position);
    }

    [Fact]
    public void A_bone_array_handed_over_directly_is_followed_too()
    {
        var (_, _, bones) = Runner();
        var (mesh, _, badge) = Helmet("Spine", "Head");
        // The slots must keep the order given to Helmet, because the parts are attached by index.
        mesh.Bones = [bones[Spine], bones[Head]];
        bones[Spine].LocalRotation = Euler.ToQuaternion(0f, 90f, 0f);
        _scene.Step();
        // The bone is read after the step, so this holds whatever pose the animator left it in.
        Approx.Near(bones[Spine].TransformPoint(new Vector3(0f, 0.3f, 0.12f)), badge.Position);
    }
}
