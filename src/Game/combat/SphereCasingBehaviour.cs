using Engine;

/// <summary>
/// An overlap sphere around the object that reports each object it finds on
/// <see cref="enemyLayermask"/> once, one object per physics step at most.
/// </summary>
public abstract class SphereCasingBehaviour : Component
{
    public int enemyLayermask = LayerTable.Everything;
    public float radius;
    // Not read yet: entries never age, so an object is reported once for the life of the sensor.
    public float colliderCheckAgainTime = 1f;
    protected Dictionary<int, float> timerDictionary = null!;
    protected readonly Collider?[] colliders = new Collider?[1];
    protected int tempInstanceID;

    protected override void Start() => timerDictionary = new Dictionary<int, float>();

    protected override void FixedUpdate() => CheckOverlapSphere();

    protected abstract void OnOverlapSphereSuccess(SceneObject found);

    void CheckOverlapSphere()
    {
        Runtime.Physics.OverlapSphere(Transform.Position, radius, colliders!, enemyLayermask);
        var found = colliders[0];
        if (found != null)
        {
            tempInstanceID = found.GameObject.Id;
            if (!CheckIsOnTimer(tempInstanceID))
            {
                timerDictionary[tempInstanceID] = 0f;
                OnOverlapSphereSuccess(found.GameObject);
            }
        }
        colliders[0] = null;
    }

    protected bool CheckIsOnTimer(int id)
    {
        if (!timerDictionary.TryGetValue(id, out float waited)) return false;
        if (waited <= 1f) return true;
        timerDictionary.Remove(id);
        return false;
    }
}
