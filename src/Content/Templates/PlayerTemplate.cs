using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>The runner: a character of primitives on the stock skeleton, driven by the animator.</summary>
public static class PlayerTemplate
{
    public static readonly Color Shirt = new(0.16f, 0.5f, 0.95f);
    public static readonly Color Skin = new(0.98f, 0.8f, 0.65f);
    public static readonly Color Trousers = new(0.2f, 0.22f, 0.3f);
    /// <summary>The main weapon of the runner and of its clones.</summary>
    public static readonly WeaponData MainWeapon = new() { baseShootRate = 3f, baseShootRange = 22f, baseDamage = 2f };
    /// <summary>How fast the runner goes down the road, in units a second.</summary>
    public const float RunSpeed = 9f;

    /// <summary>
    /// The player's runner at the start line: the character, a kinematic body with one solid
    /// capsule (trigger pickups report entering it, falling money reports contact), the runner
    /// controller and the collision manager that routes what it meets. One collider only, so a
    /// pickup can never be counted twice in one step.
    /// </summary>
    public static SceneObject Build(Runtime runtime, GameAssets assets)
    {
        var player = runtime.CreateObject("Player");
        player.Tag = GameNames.PlayerTag;
        // One model per era; the runner and the weapon drive the animator of the era shown.
        var animator = EraLooks.Build(player, assets);
        player.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        player.AddComponent<CapsuleCollider>(c =>
        {
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.Radius = 0.45f;
            c.Height = 1.8f;
        });
        var runner = player.AddComponent<PlayerRunnerController>(r =>
        {
            r.animator = animator;
            r.m_HorizontalSwipeConstant = assets.HorizontalSwipe;
            r.m_SpeedBoost = assets.SpeedBoost;
            r.m_SpeedDeBoost = assets.SpeedDeBoost;
            r.m_IsGameStarted = assets.IsGameStarted;
            r.canShoot = assets.CanShoot;
            r.m_PlayerSpeed = RunSpeed;
            r.clamp = Scenes.GameScene.RunnerClamp;
        });
        // The throw clip's release frame calls back into the game through the event caller.
        var caller = player.AddComponent<Kestrune.AnimationEventCaller>();
        animator.AddEventHandler(CharacterAnimations.ReleaseEvent, caller.CallEvent);
        var items = player.AddComponent<PlayerItemManager>();
        DressForItems(player, items, animator, assets);
        // The throwing hand: volleys leave from here on the weapon's timer while the run lasts.
        var hand = player.AddChild("Weapon");
        hand.Transform.LocalPosition = new Vector3(0.25f, 1.2f, 0.6f);
        var weapon = hand.AddComponent<Weapon>(w =>
        {
            w.throwable = assets.Combat.Projectile;
            w.hitEffect = assets.Combat.HitEffect;
            w.animator = animator;
            w.weaponData = MainWeapon;
            w.playerItemManager = items;
            w.isGameStarted = assets.IsGameStarted;
            w.rateVariable = assets.FireRateUpgrade;
            w.extraRateFromLens = assets.Rate;
            w.extraRangeFromLens = assets.Range;
            w.throwSound = assets.Sounds.Throw;
        });
        assets.Items.Wingman(player, items, weapon);
        var (positive, negative, item, crash) = Feedbacks(player);
        // A pickup's sparks last 0.4 s: the runner takes a few dollars in that time, not more.
        runtime.Pool.Reserve(PickupTemplates.DollarCollect, 4);
        player.AddComponent<PlayerCollisionManager>(m =>
        {
            m.playerItemManager = items;
            m.positiveFeedback = positive;
            m.negativeFeedback = negative;
            m.dollarcollect = PickupTemplates.DollarCollect;
            m.coinSound = SoundTemplates.CoinStreak(player, 0.45f);
            m.itemFeedback = item;
            // The money counter of the level: banked on a win, not the money held.
            m.dollar = assets.AccumulatedCoin;
            m.eraLevel = assets.Era;
            m.isGameEndStarted = assets.IsGameEndStarted;
            m.gameEnd = assets.GameEnd;
            m.playerController = runner;
            m.crashFeedback = crash;
            m.gameOver = assets.GameOverStart;
        });
        return player;
    }

    /// <summary>
    /// What items need on the runner: the bones items fly into, the hidden equipment per place and
    /// set level, the clone places and the clone template.
    /// </summary>
    static void DressForItems(SceneObject player, PlayerItemManager items, Animator animator, GameAssets assets)
    {
        items.equipmentPlaces = ItemTemplates.EquipmentPlaces(player);
        // A taken item flies into its place's bone and stays there while it lasts.
        foreach (var bone in items.equipmentPlaces.Values) bone.ReserveChildren(PlayerItemManager.ItemRoom);
        items.equipmentsDictionary = assets.Items.Equipment(player, items, animator);
        items.clonePositions = ItemTemplates.ClonePositions(player);
        items.playerClonePrefab = assets.Items.Clone;
        items.setLevel = assets.SetLevel;
    }

    /// <summary>
    /// What the runner shows when a lens gives (rising chimes and a blue-green ring of sparks), when
    /// one takes (a falling buzz, red sparks and a short shake of the picture), when it takes an
    /// item (a sweep up to a bell in violet sparks), and when it runs into a block (a crunch, more
    /// red sparks and a harder, longer shake).
    /// </summary>
    static (FeedbackPlayer positive, FeedbackPlayer negative, FeedbackPlayer item, FeedbackPlayer crash) Feedbacks(SceneObject player)
    {
        FeedbackPlayer Make(string name, Color sparks, Engine.Audio.AudioClip clip, float shake = 0f, float shakeTime = 0f, int count = 18)
        {
            var obj = player.AddChild(name);
            obj.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var particles = obj.AddComponent<ParticleSystem>(p =>
            {
                p.Duration = 0.4f;
                p.EmissionRate = 0f;
                p.MaxParticles = 24;
                p.StartLifetime = new ParticleRange(0.3f, 0.55f);
                p.StartSpeed = new ParticleRange(2.5f, 4.5f);
                p.StartSize = new ParticleRange(0.1f, 0.2f);
                p.StartColor = sparks;
                p.EndSizeFactor = 0.2f;
                p.GravityModifier = 0.6f;
                p.SpreadAngle = 180f;
                p.EmitterRadius = 0.5f;
                p.SimulationSpace = ParticleSpace.World;
                p.Shape = ParticleShape.Cube;
            });
            var feedback = obj.AddComponent<FeedbackPlayer>();
            feedback.Add(new ParticleBurstFeedback { System = particles, Count = count });
            feedback.Add(new SoundFeedback { Clip = clip, PitchMin = 0.95f, PitchMax = 1.05f, Volume = 0.7f });
            if (shake > 0f) feedback.Add(new CameraShakeFeedback { Amplitude = shake, ShakeDuration = shakeTime });
            return feedback;
        }
        var sounds = GameSounds.Shared;
        return (Make("Positive feedback", new Color(0.35f, 0.85f, 1f), sounds.LensUp),
                Make("Negative feedback", new Color(1f, 0.3f, 0.25f), sounds.LensDown, shake: 0.18f, shakeTime: 0.25f),
                Make("Item feedback", new Color(0.8f, 0.55f, 1f), sounds.Item),
                Make("Crash feedback", new Color(1f, 0.3f, 0.25f), sounds.Break, shake: 0.5f, shakeTime: 0.6f, count: 24));
    }

    /// <summary>Builds the character's body under <paramref name="root"/>, in the first era's clothes with this shirt, and returns its animator.</summary>
    public static Animator Character(SceneObject root, Color shirt) => Character(root, EraLooks.Runners[0] with { Shirt = shirt });

    /// <summary>
    /// Builds the character's body under <paramref name="root"/> in <paramref name="look"/>'s
    /// clothes and returns its animator. One soft shadow lies under the whole figure; its limbs
    /// cast none of their own.
    /// </summary>
    public static Animator Character(SceneObject root, in RunnerLook look)
    {
        var bones = CharacterRig.BuildSkeleton(root);
        void Part(int bone, PrimitiveType type, Vector3 offset, Vector3 scale, Color color) =>
            Look.Shape(bones[bone].GameObject, CharacterRig.BoneNames[bone] + " mesh", type, offset, scale, color, shadows: false)
                .GetComponent<MeshRenderer>()!.ReceiveShadows = false;

        Part(CharacterRig.Hips, PrimitiveType.Cube, new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.22f, 0.26f), look.Trousers);
        Part(CharacterRig.Spine, PrimitiveType.Capsule, new Vector3(0, 0.28f, 0), new Vector3(0.48f, 0.32f, 0.3f), look.Shirt);
        Part(CharacterRig.Head, PrimitiveType.Sphere, new Vector3(0, 0.12f, 0), new Vector3(0.34f), Skin);
        foreach (int arm in new[] { CharacterRig.LeftArm, CharacterRig.RightArm })
            Part(arm, PrimitiveType.Capsule, new Vector3(0, -0.26f, 0), new Vector3(0.13f, 0.28f, 0.13f), look.Shirt);
        foreach (int hand in new[] { CharacterRig.LeftHand, CharacterRig.RightHand })
            Part(hand, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.12f), Skin);
        foreach (int leg in new[] { CharacterRig.LeftLeg, CharacterRig.RightLeg })
            Part(leg, PrimitiveType.Capsule, new Vector3(0, -0.42f, 0), new Vector3(0.16f, 0.42f, 0.16f), look.Trousers);
        foreach (int foot in new[] { CharacterRig.LeftFoot, CharacterRig.RightFoot })
            Part(foot, PrimitiveType.Cube, new Vector3(0, -0.03f, 0.06f), new Vector3(0.14f, 0.08f, 0.26f), look.Shoes);

        root.AddComponent<BlobShadow>(b =>
        {
            b.Radius = 0.42f;
            b.Height = 1.8f;
        });
        return root.AddComponent<Animator>(a => a.Graph = CharacterAnimations.CreateGraph());
    }
}
