using System.Numerics;
using Engine;
using Engine.Animation;

/// <summary>The limbs of a character: kinematic while it stands, thrown loose when it dies.</summary>
public class RagdollController : Component
{
    public Rigidbody[] rbs = [];
    public Animator? animator;

    /// <summary>Collects every body of the character into the ragdoll and holds them still.</summary>
    public void GetRbs()
    {
        var found = new List<Rigidbody>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        rbs = found.ToArray();
        animator = GetComponent<Animator>();
        for (int i = 0; i < rbs.Length; i++) rbs[i].IsKinematic = true;
    }

    /// <summary>Lets the limbs go, thrown along the road: further for a harder last hit.</summary>
    public void EnableRb(float mainPower)
    {
        if (animator != null) animator.Enabled = false;
        var impulse = Vector3.UnitZ * 15f * mainPower + Vector3.UnitY * 2f;
        for (int i = 0; i < rbs.Length; i++)
        {
            rbs[i].IsKinematic = false;
            rbs[i].AddForce(impulse, ForceMode.Impulse);
        }
    }
}
