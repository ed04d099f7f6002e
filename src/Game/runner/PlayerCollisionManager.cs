using System.Numerics;
using Engine;
using Engine.Effects;

/// <summary>
/// Decides what happens when the runner touches something, by the other object's tag, and hands
/// it to the part of the game that owns that kind of object. Money taken by contact is worth 1,
/// through the trigger volume 2.
/// </summary>
public class PlayerCollisionManager : Component
{
    public PlayerItemManager? playerItemManager;
    public FeedbackPlayer? positiveFeedback;
    public FeedbackPlayer? negativeFeedback;
    public ObjectTemplate? dollarcollect;
    public IntegerVariable dollar = null!;
    public IntegerVariable eraLevel = null!;
    public BooleanVariable isGameEndStarted = null!;
    public GameEvent gameEnd = null!;
    public PlayerRunnerController playerController = null!;
    bool _endReached;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag("ItemPlatform")) TouchItemPlatform(other);
        else if (other.CompareTag("Dollar")) TakeDollar(other, 1);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        switch (obj.Tag)
        {
            case "ItemPlatform":
                EnterItemPlatform(obj);
                break;
            case "Dollar":
                TakeDollar(obj, 2);
                break;
            case "PowerLens":
                // Feedback only for a lens that was taken, by the sign it had when it was.
                if (obj.GetComponent<PowerLens>() is { } lens && lens.OnTrigger(this)) OnPowerLens(lens);
                break;
            case "GameEndContainer":
                ReachEnd(other);
                break;
            case "GameEnd":
                // The arena takes over the camera; it does not stop the runner.
                obj.GetComponent<GameEnd>()?.OnTrigger(this);
                break;
            case "EraFinish":
                // After the end event, so its listeners still see the old era.
                if (ReachEnd(other)) eraLevel.ApplyChange(1);
                break;
        }
    }

    /// <summary>Run into solidly: the item is taken and the platform removed, without its collection or feedback.</summary>
    void TouchItemPlatform(SceneObject obj)
    {
        var item = obj.GetComponent<ItemPlatform>()?.TakeItem();
        if (item == null) return;
        playerItemManager!.AddItem(item);
        Runtime.Destroy(obj);
        Log.Info("Item picked up: " + item.Name);
    }

    void EnterItemPlatform(SceneObject obj)
    {
        var platform = obj.GetComponent<ItemPlatform>();
        var item = platform?.TakeItem();
        if (item == null) return;
        playerItemManager!.AddItem(item);
        platform!.OnCollected();
        Log.Info("Item picked up: " + item.Name);
        positiveFeedback?.Play();
    }

    /// <summary>Positive feedback for a lens of power 0 or more, negative below.</summary>
    public void OnPowerLens(PowerLens lens)
    {
        var feedback = lens.lensData.Power >= 0f ? positiveFeedback : negativeFeedback;
        feedback?.Play();
    }

    void TakeDollar(SceneObject obj, int worth)
    {
        dollar.Value = Capped.Add(dollar.Value, worth);
        var at = obj.Transform.Position + new Vector3(0f, 1f, 0f);
        // Dollars that came from the pool go back to it; placed ones leave the scene.
        if (Runtime.Pool.IsSpawned(obj)) Runtime.Pool.Despawn(obj);
        else Runtime.Destroy(obj);
        if (dollarcollect != null) Runtime.Pool.Spawn(dollarcollect, at, Quaternion.Identity);
    }

    bool ReachEnd(Collider other)
    {
        // Disabling the collider makes this fire once: stopping the runner toggles its run flag.
        other.Enabled = false;
        // Two end colliders met in one step must not stop the runner and start it again.
        if (_endReached) return false;
        _endReached = true;
        isGameEndStarted.Value = true;
        playerController.StopMovement();
        gameEnd.Raise();
        return true;
    }
}
