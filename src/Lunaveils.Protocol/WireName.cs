/*
 * Holds the JSON member names as compile-time constants, so they can stand in attributes and
 * constant patterns, but an assembly that uses one keeps the old text until it is rebuilt.
 */
namespace Lunaveils.Protocol;

/// <summary>The member names of the back-end's messages, each spelt once for both serializers.</summary>
public static class WireName
{
    public const string GamerId = "gamer_id";
    public const string GamerSecret = "gamer_secret";
    public const string Network = "network";
    public const string NetworkId = "network_id";
    public const string NetworkSecret = "network_secret";
    public const string PreventRegistration = "prevent_registration";
    public const string Options = "options";
    /// <summary>
    /// The casing is mixed (gamer_id above, thenBatch here), so no single naming policy can derive
    /// these names from the constants.
    /// </summary>
    public const string ThenBatch = "thenBatch";
    public const string NoBusinessManager = "noBusinessManager";
    public const string Domain = "domain";
    public const string Name = "name";
    public const string Params = "params";
    public const string Utc = "utc";
    public const string Profile = "profile";
    public const string DisplayName = "displayName";
    public const string FirstName = "firstName";
    public const string Email = "email";
    public const string Avatar = "avatar";
    public const string Result = "result";
    public const string Revision = "revision";
    public const string Events = "events";
    public const string Body = "body";
    public const string Stored = "stored";
    public const string Done = "done";
    public const string Message = "message";
    public const string Friends = "friends";
    /// <summary>
    /// The leading underscore makes this a different member from Id, "id"; the two can't be
    /// swapped.
    /// </summary>
    public const string AccountId = "_id";
    /// <summary>
    /// SetScore compares a member name with this to choose the refusal "ExpectedScore".
    /// </summary>
    public const string Score = "score";
    public const string Order = "order";
    public const string Info = "info";
    public const string Force = "force";
    public const string Scores = "scores";
    public const string Value = "value";
    public const string To = "to";
    public const string Event = "event";
    public const string Type = "type";
    /// <summary>
    /// Required in a sent friend event, with at most 64 characters.
    /// </summary>
    public const string TimeStamp = "timeStamp";
    public const string From = "from";
    public const string Id = "id";
    /// <summary>
    /// An acknowledgement takes up to 100 ids; 101, or no list, is refused with 400 "ExpectedIds".
    /// </summary>
    public const string Ids = "ids";
    public const string Removed = "removed";
}
