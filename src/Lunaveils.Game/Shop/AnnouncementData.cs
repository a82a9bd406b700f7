namespace Orvani.Lunaveils.Shop;

/// <summary>An ordered queue of announcements.</summary>
public class AnnouncementData : List<Announcement>
{
}
