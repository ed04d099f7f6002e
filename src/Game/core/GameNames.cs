using Engine;

/// <summary>
/// The tags and layer names the game matches on, written once: the components look for them and
/// the templates set them, so a name typed differently in one place cannot go unnoticed.
/// </summary>
public static class GameNames
{
    public const string PlayerTag = "Player";
    /// <summary>What shots hit and the runner may crash into.</summary>
    public const string ShootableTag = "Shootable";
    public const string ItemPlatformTag = "ItemPlatform";
    public const string PowerLensTag = "PowerLens";
    public const string DollarTag = "Dollar";
    public const string GameEndContainerTag = "GameEndContainer";
    public const string EraFinishTag = "EraFinish";
    /// <summary>The arena's entrance.</summary>
    public const string GameEndTag = "GameEnd";
    /// <summary>Where a sphere's cubes fly to under the set-level bar.</summary>
    public const string RarityTargetTag = "RarityTarget";
    /// <summary>What an object taken out of play is retagged.</summary>
    public const string UntaggedTag = Tags.Untagged;

    /// <summary>The layer an object taken out of play moves to.</summary>
    public const int DefaultLayer = LayerTable.Default;
    public const string ProjectileLayer = "Projectile";
    public const string RagdollLayer = "Ragdoll";
    public const string MoneyLayer = "Money";
    public const string DroppableLayer = "Droppable";
    /// <summary>What the icon cameras draw, and the main camera leaves out.</summary>
    public const string RenderLayer = "Render";
}
