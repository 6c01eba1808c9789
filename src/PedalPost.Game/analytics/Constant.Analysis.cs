/*
 * Holds the event ids that go to the analytics services as they stand, so changing a value, even
 * its letter case, changes the name under which the event is sent.
 */
namespace Brivane.Definition;

public static partial class Constant
{
    /// <summary>Ids of the analytics events the game sends.</summary>
    public static class Analysis
    {
        public const string LEVEL_ORDERSHOW = "level_ordershow";
        public const string LEVEL_STARTORDER = "level_startorder";
        public const string LEVEL_RIDE = "level_ride";
        public const string LEVEL_WIN = "level_win";
        public const string LEVEL_FAIL = "level_fail";
        public const string AD_INT = "ad_int";
        public const string AD_REWARD = "ad_reward";
        public const string IAP_INITIALIZE_SUCCESS = "IAP_Initialize_Success";
        public const string IAP_INITIALIZE_FAIL = "IAP_Initialize_Fail";
        public const string MAIN_SHOW = "Main_Show";
        /// <summary>
        /// Differs from "ad_int" in more than case: this one is sent without parameters, while
        /// "ad_int" carries a level and an entry word.
        /// </summary>
        public const string AD_IN = "Ad_in";
        public const string AD_SHOW = "Ad_show";
        public const string AD_CLOSE = "Ad_close";
        public const string GARAGE_BUY = "garage_buy";
        /// <summary>
        /// Reported under the level before the count: with 3 deliveries made it carries L_2.
        /// </summary>
        public const string DAILY_REWARD = "daily_reward";

        /// <summary>Entry words of "ad_int".</summary>
        public const string AD_INT_WIN = "win";
        public const string AD_INT_FAIL = "fail";
    }
}
