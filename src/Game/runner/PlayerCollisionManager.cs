using System.Numerics;
using Engine;
using Engine.Effects;

/// <summary>
/// Decides what happens when the runner touches something, by the other object's tag, and hands
/// it to the part of the game that owns that kind of object. Money taken by contact is worth 1,
/// through the trigger volume 2. Running into a standing block ends the run.
/// </summary>
public class PlayerCollisionManager : Component
{
    public PlayerItemManager? playerItemManager;
    public FeedbackPlayer? positiveFeedback;
    public FeedbackPlayer? negativeFeedback;
    public ObjectTemplate? dollarcollect;
    /// <summary>Each coin taken, a step higher along a streak.</summary>
    public CoinStreakSound? coinSound;
    /// <summary>An item taken from its platform: its own sound and sparks, not a lens's.</summary>
    public FeedbackPlayer? itemFeedback;
    public IntegerVariable dollar = null!;
    public IntegerVariable eraLevel = null!;
    public BooleanVariable isGameEndStarted = null!;
    public GameEvent gameEnd = null!;
    public PlayerRunnerController playerController = null!;
    /// <summary>Played where the runner runs into a block: the thud and the hard shake of the crash.</summary>
    public FeedbackPlayer? crashFeedback;
    /// <summary>Raised when the runner has run into a block; the game-over phase and the lose panel hang on it.</summary>
    public GameEvent? gameOver;
    /// <summary>How far a crash throws the runner back, and how long it takes.</summary>
    public float knockBackDistance = 1.6f;
    public float knockBackTime = 0.35f;
    /// <summary>What one money object pays, by contact and through a trigger volume.</summary>
    public const int ContactWorth = 1;
    public const int TriggerWorth = 2;
    bool _endReached;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag(GameNames.ItemPlatformTag)) TouchItemPlatform(other);
        else if (other.CompareTag(GameNames.DollarTag)) TakeDollar(other, ContactWorth);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        switch (obj.Tag)
        {
            case GameNames.ItemPlatformTag:
                EnterItemPlatform(obj);
                break;
            case GameNames.DollarTag:
                TakeDollar(obj, TriggerWorth);
                break;
            case GameNames.PowerLensTag:
                // Feedback only for a lens that was taken, by the sign it had when it was.
                if (obj.GetComponent<PowerLens>() is { } lens && lens.OnTrigger(this)) OnPowerLens(lens);
                break;
            case GameNames.GameEndContainerTag:
                ReachEnd(other);
                break;
            case GameNames.GameEndTag:
                // The arena takes over the camera; it does not stop the runner.
                obj.GetComponent<GameEnd>()?.OnTrigger(this);
                break;
            case GameNames.ShootableTag:
                // Only a block still standing stops the runner: money boxes, enemies, gates and
                // lenses are shot at, not run into.
                if (obj.GetComponent<DestructableBlock>() is { hp: > 0 } block) RunIntoBlock(block);
                break;
            case GameNames.EraFinishTag:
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
        Log.Info(PickedUpLine(item.Name));
    }

    void EnterItemPlatform(SceneObject obj)
    {
        var platform = obj.GetComponent<ItemPlatform>();
        var item = platform?.TakeItem();
        if (item == null) return;
        playerItemManager!.AddItem(item);
        platform!.OnCollected();
        Log.Info(PickedUpLine(item.Name));
        OnItemPickedUp();
    }

    // One line per item name, made once: there are a handful of item kinds and a pickup must not
    // format. Platforms write the lines of the items they make, so the first pickup of a kind finds its line.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_pickedUpLines = new(StringComparer.Ordinal);

    public static string PickedUpLine(string name) => s_pickedUpLines.GetOrAdd(name, static n => "Item picked up: " + n);

    /// <summary>Positive feedback for a lens of power 0 or more, negative below.</summary>
    public void OnPowerLens(PowerLens lens)
    {
        var feedback = lens.lensData.Power >= 0f ? positiveFeedback : negativeFeedback;
        feedback?.Play();
    }

    /// <summary>What the runner shows and plays on taking an item; the item's own effects are the item manager's.</summary>
    public void OnItemPickedUp() => itemFeedback?.Play();

    void TakeDollar(SceneObject obj, int worth)
    {
        dollar.Value = Capped.Add(dollar.Value, worth);
        var at = obj.Transform.Position + new Vector3(0f, 1f, 0f);
        // Dollars that came from the pool go back to it; placed ones leave the scene.
        if (Runtime.Pool.IsSpawned(obj)) Runtime.Pool.Despawn(obj);
        else Runtime.Destroy(obj);
        if (dollarcollect != null) Runtime.Pool.Spawn(dollarcollect, at, Quaternion.Identity);
        coinSound?.Play();
    }

    /// <summary>The run is lost: the runner stops, is thrown back off the block, and the game-over event goes out.</summary>
    void RunIntoBlock(DestructableBlock block)
    {
        // A run ends once: a block met after the finish, or a second block in the same step, does nothing.
        if (_endReached) return;
        _endReached = true;
        playerController.StopMovement();
        var at = Transform.Position;
        // Straight back, away from the block's face, with a small hop.
        var back = new Vector3(at.X, at.Y, MathF.Min(at.Z, block.Transform.Position.Z) - knockBackDistance);
        Runtime.Tweens.Jump(Transform, back, 0.5f, 1, knockBackTime);
        crashFeedback?.Play();
        gameOver?.Raise();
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
