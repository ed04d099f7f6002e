/*
 * Moves a list of transforms each frame, placing the first from this component's own position and
 * each later one from its predecessor. Update settles the entries front to back, then turns their
 * count into cameraLerp. List order is stack order: additions go to the tail, and when an entry is
 * removed its follower trails the one before the gap. Smooth-damp velocity lives in the entry, so
 * it carries over between frames.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;

/// <summary>One stacked object and its smooth-damp state.</summary>
public class DampObject
{
    public Transform transform;
    public Vector3 referenceVelocity;
    public bool transforming;

    public DampObject(Transform transform) => this.transform = transform;
}

/// <summary>
/// A chain of objects stacked from an anchor: each trails the one before it at a fixed offset,
/// hugs the ground and leans with its slope. Reports the stack's height as 0–1 for cameras.
/// </summary>
public class FrontalStackManager : Component
{
    public int m_GroundLayer = ~0;
    public Vector3 m_InitialStackedObjectLocalPosition;
    public Vector3 m_StackObjectOffset;
    public int m_MaxVerticalStackForCamera = 10;
    public int m_MinVerticalStackForCamera;
    List<DampObject> dampObjects = null!;
    const float m_SmoothDampTime = 0.035f;
    public bool active = true;
    public float cameraLerp;

    public List<DampObject> DampObjects
    {
        get => dampObjects;
        set => dampObjects = value;
    }

    /// <summary>
    /// Keeps a list already assigned through DampObjects.
    /// </summary>
    protected override void OnCreate() => dampObjects ??= new List<DampObject>();

    protected override void Update()
    {
        if (!active) return;
        HandleDampening();
        CalculateCameraLerp();
    }

    void HandleDampening()
    {
        // At 60 frames a second this is about 0.27; the cap at 1 stops a long frame from
        // overshooting the slope.
        float t = Math.Clamp(Time.DeltaTime * 16f, 0f, 1f);
        for (int i = 0; i < dampObjects.Count; i++)
        {
            var entry = dampObjects[i];
            // The predecessor has already moved this frame, so its lag passes down the chain.
            var anchor = i == 0 ? Transform.Position : dampObjects[i - 1].transform.Position;
            var offset = i == 0 ? m_InitialStackedObjectLocalPosition : m_StackObjectOffset;
            var target = anchor + offset;
            var tr = entry.transform;
            Vector3 goal;
            // The ray spans 10 above the target to 1 below it: for a target at height 2, ground
            // from 12 down to 1 is found.
            if (Runtime.Physics.Raycast(target + new Vector3(0f, 10f, 0f), -Vector3.UnitY, 11f, out var hit, m_GroundLayer, includeTriggers: false))
            {
                tr.Up = tr.Up + (hit.Normal - tr.Up) * t;
                goal = hit.Point;
            }
            else
            {
                tr.Up = tr.Up + (Vector3.UnitY - tr.Up) * t;
                goal = target;
            }
            tr.Position = MathEx.SmoothDamp(tr.Position, goal, ref entry.referenceVelocity, m_SmoothDampTime, float.PositiveInfinity, Time.DeltaTime);
        }
    }

    /// <summary>
    /// With limits 0 and 10, four objects give 0.4, and ten or more give 1.
    /// </summary>
    void CalculateCameraLerp() =>
        cameraLerp = Math.Clamp((dampObjects.Count - m_MinVerticalStackForCamera) / (float)(m_MaxVerticalStackForCamera - m_MinVerticalStackForCamera), 0f, 1f);

    public void AddStackedObject(Transform objectToAdd) => dampObjects.Add(new DampObject(objectToAdd));

    /// <summary>Throws the object off the stack: a free body with a sideways kick and no collider.</summary>
    public void RemoveStackedObject(Transform objectToRemove)
    {
        var entry = GetDampObject(objectToRemove);
        // An object outside the stack is left alone, so a repeated call adds no second body.
        if (entry == null) return;
        // Off the list first, or HandleDampening would keep pulling the thrown object back into
        // place.
        dampObjects.Remove(entry);
        var body = objectToRemove.GameObject.AddComponent<Rigidbody>(b => b.Interpolate = true);
        int x = Random.Range(0, 2) == 0 ? 1 : -1;
        body.AddForce(new Vector3(3f * x, 9f, 0f), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(x, 3f, 0f), ForceMode.VelocityChange);
        var collider = objectToRemove.GameObject.GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
    }

    void RemoveFromList(Transform objectToRemove)
    {
        var entry = GetDampObject(objectToRemove);
        if (entry != null) dampObjects.Remove(entry);
    }

    public DampObject? GetDampObject(Transform toGet)
    {
        // The getter can be called before OnCreate has made the list.
        if (dampObjects == null) return null;
        foreach (var d in dampObjects)
            if (d.transform == toGet) return d;
        return null;
    }
}
