/*
 * Gives each remote value the exact text that identifies it, in the form the key parameter of
 * RemoteConfigManager's getters takes. The upper-case constant name is for code, while the string
 * is the external identifier. The first thirty constants have a namesake in RemoteConfigDefaults,
 * which holds the value to pass beside the key; the rest have none. It is all compile-time text,
 * with no state and no order of use.
 */
namespace Kestrune;

/// <summary>The remote-configuration key names; nothing in the game looks them up.</summary>
public static class RemoteConfigKeys
{
    /// <summary>
    /// Key and default are paired by constant name alone: this one goes with
    /// RemoteConfigDefaults.MEAN_VELOCITY_Z, which is 14. The compiler doesn't check the pairing,
    /// so rename both together.
    /// </summary>
    public const string MEAN_VELOCITY_Z = "MeanVelocityZ";
    public const string COMBO_TIME = "ComboTime";
    public const string NEAR_MISS_REGISTER_DISTANCE = "NearMissRegisterDistance";
    public const string NEAR_MISS_RAY_DISTANCE = "NearMissRayDistance";
    public const string CRASH_LEVEL_DOWN_AMOUNT = "CrashLevelDownAmount";
    public const string AICAR_INITIAL_SPEED = "AICarInitialSpeed";
    public const string ROTATER_TARGET_OFFSET = "RotaterTargetOffset";
    public const string TURN_RATE = "TurnRate";
    public const string INPUT_SENSITIVITY = "InputSensitivity";
    public const string SAFE_DISTANCE = "SafeDistance";
    public const string FAST_LANE_REFERENCE_MAX_VELOCITY = "FastLaneReferenceMaxVelocity";
    public const string CRASH_SLOW_DOWN_TIME_FOR_SECONDS = "CrashSlowDownTimeForSeconds";
    public const string TIME_SCALE_IN_CRASH = "TimeScaleInCrash";
    public const string MAX_ACCELERATION = "MaxAcceleration";
    public const string MIN_ACCELERATION = "MinAcceleration";
    public const string BRAKE_ACCELERATION = "BrakeAcceleration";
    /// <summary>
    /// The string can't be derived from the constant's name by rule: LEVELCOUNT is one word here
    /// but the text has a capital C in the middle. Keep the literals as written, since a key
    /// differing only in case is a different string.
    /// </summary>
    public const string NON_REPEATING_LEVELCOUNT = "NonRepeatingLevelCount";
    public const string INTERSTITIAL_SHOW_LEVEL = "InterstitialShowLevel";
    public const string LANE_PIN_HELP = "LanePinHelp";
    public const string INTERSTITIAL_FREQUENCY = "InterstitialFrequency";
    public const string LEVEL_OFFER_AMOUNT = "LevelOfferAmount";
    public const string LEVEL_OFFER_FREQUENCY = "LevelOfferFrequency";
    public const string RATE_US_LEVEL = "RateUsLevel";
    public const string RUSH_MODE_CHECK_TIME = "RushModeCheckTime";
    public const string RUSH_MODE_TIME_DECLINE_SPEED = "RushModeTimeDeclineSpeed";
    public const string RUSH_MODE_START_LEVEL = "RushModeStartLevel";
    public const string NEW_TUTORIAL = "NewTutorial";
    public const string RACE_LEVEL_INCREASE = "RaceLevelIncrease";
    public const string USE_NEW_MECHANIC = "UseNewMechanic";
    public const string RACING_ENEMY_LEVEL_EFFECTOR = "RacingEnemyLevelEffector";
    /// <summary>
    /// From here down no constant has a namesake in RemoteConfigDefaults. A caller using GetFloat,
    /// GetInt or GetBool must bring its own default; GetString and GetJsonString take none.
    /// </summary>
    public const string RUSH_LEVELS = "RushLevels";
    public const string START_LEVEL_INCREMENTAL = "StartLevelIncremental";
    public const string CASH_INCOME_INCREMENTAL = "CashIncomeIncremental";
    public const string RUSH_INCREMENTAL = "RushIncremental";
    public const string PATTERN_SCRIPTABLE = "PatternScriptable";
    public const string PATTERN_SCRIPTABLE_OPPOSITE = "PatternScriptableOpposite";
    public const string PATTERNED_LEVELS = "PatternedLevels";
    public const string EVOLUTION_ANIMATION = "EvolutionAnimation";
    public const string SHOW_PROGRESS_BAR = "ShowProgressBar";
    public const string GAME_END_REACH_SCRIPTABLE = "GameEndReachScriptable";
    public const string CAR_PACKS = "CarPacks";
    /// <summary>
    /// The suffix is part of the key but not of the constant's name.
    /// </summary>
    public const string GAME_END_AREA_DATA = "GameEndAreaData_2";
    public const string PATTERNED_LEVELS_WRONG_WAY = "PatternedLevelsWrongWay";
    public const string PATTERN_SCRIPTABLE_WRONG_WAY = "PatternScriptableWrongWay";
    public const string PATTERNED_LEVELS_MONEY = "PatternedLevelsMoney";
    public const string PATTERN_SCRIPTABLE_MONEY = "PatternScriptableMoney";
    public const string POLICE_Z_SPEED = "PoliceZSpeed";
    public const string LEVEL_ELEMENTS = "LevelElements";
    public const string ENEMY_START_LEVELS = "EnemyStartLevels";
}
