using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerTutorialData
{
    public const string PLAYER_ENVIRONMENT_TUTORIAL_CLEAR_KEY = "TutorialsDone";
    public const string PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY = "MatchThreeTutorClear";

    /// <summary>Prefix of the older per-tutorial done flags (prefix followed by the tutorial name).</summary>
    public const string PREFIX_PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY = "TutorClear";

    /// <summary>Names of the finished estate tutorial sequences, each at most once.</summary>
    [Saved(1, PLAYER_ENVIRONMENT_TUTORIAL_CLEAR_KEY, Watch = WatchRule.CountRecord)] public ObscuredStringReactiveCollection tutorialDoneKeys { get; internal set; } = new();

    /// <summary>Per match-three tutorial name, whether it is done.</summary>
    [Saved(2, PLAYER_MATCH_THREE_TUTORIAL_CLEAR_KEY)] public Dictionary<string, bool> tutorialMatchThreeDoneKeys { get; internal set; } = new();
}
