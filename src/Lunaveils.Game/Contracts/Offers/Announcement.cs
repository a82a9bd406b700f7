namespace Orvani.Lunaveils.Contracts;

/// <summary>One announcement with its action. Its texts and images come with the announcements.</summary>
public class Announcement(string id, AnnouncementAction action)
{
    public string Id { get; } = id;

    public string GetId() => Id;

    public AnnouncementAction GetAction() => action;
}
