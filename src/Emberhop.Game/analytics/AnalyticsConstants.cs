/// <summary>The event and parameter names of the analytics vocabulary.</summary>
public static class AnalyticsConstants
{
    public static class Events
    {
        /// <summary>
        /// Doubles as the event bus key AnalyticsEventListener subscribes to, so raisers must use
        /// the same text.
        /// </summary>
        public const string LevelStart = "level_start";
        public const string LevelFailed = "level_failed";
        /// <summary>
        /// Also chosen when the health variable is not alive; failure needs a readable health of 0
        /// or below.
        /// </summary>
        public const string LevelSucceeded = "level_succeeded";
        public const string UpgradePurchased = "upgrade_purchased";
        public const string FeverActivated = "fever_activated";
        public const string Revive = "revive";
    }

    public static class Params
    {
        public const string Level = "level";
        public const string UpgradeName = "upgrade_name";
        /// <summary>
        /// Sent as an int: 12.9 seconds become 12.
        /// </summary>
        public const string LevelDuration = "level_duration";
        public const string Coins = "coins";
        public const string CoinMultiplier = "coin_multiplier";
    }
}
