/// <summary>Default values of the remote keys that have one, under the key constants' names.</summary>
public static class RemoteConfigDefaults
{
    /// <summary>
    /// Const values are copied into the code that uses them at compile time, so after an edit,
    /// assemblies that refer to them need rebuilding. Passing one to RemoteConfigManager as the
    /// default doesn't make it the answer: GetFloat given 14 here still returns 1.
    /// </summary>
    public const float MEAN_VELOCITY_Z = 14.0f;
    public const float COMBO_TIME = 3.0f;
    public const float NEAR_MISS_REGISTER_DISTANCE = 3.0f;
    public const float NEAR_MISS_RAY_DISTANCE = 0.35f;
    /// <summary>
    /// The declared type picks the matching getter: int for GetInt, float for GetFloat, bool for
    /// GetBool.
    /// </summary>
    public const int CRASH_LEVEL_DOWN_AMOUNT = 1;
    public const float AICAR_INITIAL_SPEED = 5.0f;
    public const float ROTATER_TARGET_OFFSET = 5.3f;
    public const float TURN_RATE = 53.0f;
    public const float INPUT_SENSITIVITY = 0.05f;
    public const float SAFE_DISTANCE = 2.0f;
    public const float FAST_LANE_REFERENCE_MAX_VELOCITY = 23.0f;
    public const float CRASH_SLOW_DOWN_TIME_FOR_SECONDS = 1.0f;
    public const float TIME_SCALE_IN_CRASH = 0.2f;
    public const float MAX_ACCELERATION = 32.0f;
    public const float MIN_ACCELERATION = 2.0f;
    public const float BRAKE_ACCELERATION = 60.0f;
    public const int NON_REPEATING_LEVELCOUNT = 2;
    public const int INTERSTITIAL_SHOW_LEVEL = 3;
    public const float LANE_PIN_HELP = 10.0f;
    public const float INTERSTITIAL_FREQUENCY = 30.0f;
    public const int LEVEL_OFFER_AMOUNT = 4;
    public const int LEVEL_OFFER_FREQUENCY = 5;
    public const int RATE_US_LEVEL = 2;
    public const float RUSH_MODE_CHECK_TIME = 3.5f;
    public const float RUSH_MODE_TIME_DECLINE_SPEED = 1.0f;
    public const int RUSH_MODE_START_LEVEL = 4;
    public const bool NEW_TUTORIAL = false;
    public const int RACE_LEVEL_INCREASE = 20;
    /// <summary>
    /// GetBool answers false whatever default it is given, so handing it this true yields false;
    /// only reading the constant directly gives true.
    /// </summary>
    public const bool USE_NEW_MECHANIC = true;
    public const int RACING_ENEMY_LEVEL_EFFECTOR = 6;
}
