namespace Orvani.Lunaveils.Contracts;

/// <summary>An ordered queue of announcements.</summary>
public class AnnouncementData : List<Announcement>
{
}
